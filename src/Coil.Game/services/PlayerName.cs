namespace Coil.Game;

/// <summary>
/// How a player's display name is cleaned, shared by the local platform and the server so a name
/// reads the same wherever it was registered.
/// </summary>
public static class PlayerName
{
    public const int MaxLength = 24;
    public const string Fallback = "Player";

    /// <summary>Whether a typed character may be part of a name.</summary>
    public static bool Allows(int codepoint) =>
        codepoint is >= 32 and < 0x10000 && codepoint is not (>= 0xD800 and <= 0xDFFF) && Allowed((char)codepoint);

    private static bool Allowed(char c) => char.IsLetterOrDigit(c) || c is ' ' or '-' or '_' or '.';

    /// <summary>Letters, digits, spaces and simple punctuation; trimmed and cut to the limit.</summary>
    public static string Clean(string? name)
    {
        var chars = (name ?? string.Empty).Where(Allowed).ToArray();
        string clean = new string(chars).Trim();
        if (clean.Length > MaxLength) clean = clean[..MaxLength].TrimEnd();
        return clean.Length == 0 ? Fallback : clean;
    }
}
