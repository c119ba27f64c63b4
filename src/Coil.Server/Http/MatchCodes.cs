using System.Globalization;
using System.Security.Cryptography;

namespace Coil.Server.Http;

/// <summary>
/// Match codes: ASCII letters and digits, trimmed and upper-cased (the game seeds its maps from the
/// code the same way, so "ab12" and "AB12" are one match).
/// </summary>
public static class MatchCodes
{
    public const int MaxLength = 16;
    /// <summary>A code as sent, spaces around it included.</summary>
    public const int MaxTextLength = 64;
    public const int NewCodeDigits = 6;

    public static string Normalise(string? raw)
    {
        string code = (raw ?? string.Empty).Trim().ToUpperInvariant();
        if (code.Length == 0) throw ApiException.BadRequest("matchCode is empty");
        if (code.Length > MaxLength) throw ApiException.BadRequest($"matchCode is longer than {MaxLength} characters");
        if (!code.All(char.IsAsciiLetterOrDigit)) throw ApiException.BadRequest("matchCode may hold only letters and digits");
        return code;
    }

    /// <summary>The code, or null when it is not one (a page answers 404 rather than 400).</summary>
    public static string? TryNormalise(string? raw)
    {
        string code = (raw ?? string.Empty).Trim().ToUpperInvariant();
        return code.Length is > 0 and <= MaxLength && code.All(char.IsAsciiLetterOrDigit) ? code : null;
    }

    /// <summary>A random code of decimal digits without a leading zero, like the local lobby's.</summary>
    public static string New(int digits)
    {
        var text = new char[digits];
        text[0] = (char)('1' + RandomNumberGenerator.GetInt32(9));
        for (int i = 1; i < digits; i++) text[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
        return new string(text);
    }

    public static readonly IReadOnlyList<int> TimeLimits = new[] { 60, 120, 180 };

    
}
