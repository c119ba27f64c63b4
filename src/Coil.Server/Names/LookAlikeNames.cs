using System.Text;
using Coil.Game;

namespace Coil.Server.Names;

/// <summary>
/// Display names as the server keeps them, and when two of them look the same. A name is
/// normalised (NFKC: full-width and compatibility forms become the plain letters) before it is
/// cleaned; a name whose letters come from two of the scripts that share shapes (Latin, Greek,
/// Cyrillic, Armenian, Cherokee) is refused, and so is one whose look-alike form (its
/// <see cref="Skeleton"/>) is another player's without being the same text.
/// </summary>
public static class LookAlikeNames
{
    /// <summary>NFKC, then the cleaning every platform does.</summary>
    public static string Normalise(string raw)
    {
        ArgumentNullException.ThrowIfNull(raw);
        string composed;
        try { composed = raw.Normalize(NormalizationForm.FormKC); }
        catch (ArgumentException) { composed = raw; } // lone surrogates: the cleaning drops them anyway
        return PlayerName.Clean(composed);
    }

    /// <summary>Why the name cannot be had for its scripts; null when it can.</summary>
    public static string? MixedScripts(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        string? first = null;
        foreach (var rune in name.EnumerateRunes())
        {
            if (ScriptOf(rune) is not { } script) continue;
            first ??= script;
            if (script != first) return $"the name mixes {first} and {script} letters";
        }
        return null;
    }

    /// <summary>
    /// What the name looks like: each letter that has a twin in another script (Cyrillic "а" and
    /// Latin "a"), and the digits and letters easily taken for one another ("0" and "o", "1", "I" and
    /// "l", "rn" and "m", "vv" and "w"), folded to one form, in lower case.
    /// </summary>
    public static string Skeleton(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var folded = new StringBuilder(name.Length);
        foreach (char c in name)
        {
            char latin = Twins.TryGetValue(c, out char twin) ? twin : c;
            folded.Append(latin switch { '0' => 'o', '1' or 'I' => 'l', _ => latin });
        }
        return new StringBuilder(folded.ToString().ToLowerInvariant()).Replace("rn", "m").Replace("vv", "w").ToString();
    }

    private static string? ScriptOf(Rune rune)
    {
        if (!Rune.IsLetter(rune)) return null;
        int v = rune.Value;
        return v switch
        {
            < 0x0250 or (>= 0x1E00 and <= 0x1EFF) or (>= 0x2C60 and <= 0x2C7F) or (>= 0xA720 and <= 0xA7FF) or (>= 0xFF21 and <= 0xFF5A) => "Latin",
            (>= 0x0370 and <= 0x03FF) or (>= 0x1F00 and <= 0x1FFF) => "Greek",
            (>= 0x0400 and <= 0x052F) or (>= 0x1C80 and <= 0x1C8F) or (>= 0x2DE0 and <= 0x2DFF) or (>= 0xA640 and <= 0xA69F) => "Cyrillic",
            >= 0x0530 and <= 0x058F => "Armenian",
            (>= 0x13A0 and <= 0x13FF) or (>= 0xAB70 and <= 0xABBF) => "Cherokee",
            _ => null,
        };
    }

    // Letters of other scripts drawn like a Latin one, to that letter.
    private static readonly Dictionary<char, char> Twins = new()
    {
        // Cyrillic
        ['А'] = 'A', ['В'] = 'B', ['Е'] = 'E', ['К'] = 'K', ['М'] = 'M', ['Н'] = 'H', ['О'] = 'O', ['Р'] = 'P', ['С'] = 'C',
        ['Т'] = 'T', ['У'] = 'Y', ['Х'] = 'X', ['І'] = 'I', ['Ј'] = 'J', ['Ѕ'] = 'S', ['Ԁ'] = 'D', ['Ԛ'] = 'Q', ['Ԝ'] = 'W',
        ['а'] = 'a', ['е'] = 'e', ['о'] = 'o', ['р'] = 'p', ['с'] = 'c', ['у'] = 'y', ['х'] = 'x', ['і'] = 'i', ['ј'] = 'j',
        ['ѕ'] = 's', ['ԁ'] = 'd', ['ԛ'] = 'q', ['ԝ'] = 'w', ['һ'] = 'h', ['ӏ'] = 'l', ['ь'] = 'b',
        // Greek
        ['Α'] = 'A', ['Β'] = 'B', ['Ε'] = 'E', ['Ζ'] = 'Z', ['Η'] = 'H', ['Ι'] = 'I', ['Κ'] = 'K', ['Μ'] = 'M', ['Ν'] = 'N',
        ['Ο'] = 'O', ['Ρ'] = 'P', ['Τ'] = 'T', ['Υ'] = 'Y', ['Χ'] = 'X', ['ο'] = 'o', ['ν'] = 'v', ['ι'] = 'i', ['κ'] = 'k',
        ['ρ'] = 'p', ['τ'] = 't', ['υ'] = 'u', ['χ'] = 'x', ['α'] = 'a',
        // Armenian and Cherokee letters drawn as Latin ones
        ['Տ'] = 'S', ['Օ'] = 'O', ['օ'] = 'o', ['ո'] = 'n', ['ս'] = 'u', ['հ'] = 'h',
        ['Ꭺ'] = 'A', ['Ᏼ'] = 'B', ['Ꮯ'] = 'C', ['Ꭼ'] = 'E', ['Ꮋ'] = 'H', ['Ꮶ'] = 'K', ['Ꮇ'] = 'M', ['Ꮲ'] = 'P', ['Ꮪ'] = 'S', ['Ꭲ'] = 'T',
    };
}
