/*
 * Checks client text and throws a 400 naming the field, or returns the text unchanged.
 */
namespace Coil.Server.Http;

/// <summary>Checks on text a client sends: no control or unpaired surrogate characters, bounded length.</summary>
public static class Text
{
    public static string Checked(string name, string text, int maxLength)
    {
        // Length counts UTF-16 units, so an emoji outside the basic plane counts as two.
        if (text.Length > maxLength) throw ApiException.BadRequest($"{name} is longer than {maxLength} characters");
        if (!IsClean(text)) throw ApiException.BadRequest($"{name} contains control characters");
        return text;
    }

    public static bool IsClean(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // IsControl does not cover the line and paragraph separators, so they are named here.
            if (char.IsControl(c) || c is '\u2028' or '\u2029') return false;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
                // Skips the low half just checked, which the branch below would otherwise refuse
                // as unpaired.
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }
}
