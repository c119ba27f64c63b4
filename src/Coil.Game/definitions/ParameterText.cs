using System.Globalization;

namespace Coil.Game;

/// <summary>
/// The text forms the platform hands over: decimal integers with an optional sign and booleans
/// "true"/"false" in any case, both with surrounding white space allowed.
/// </summary>
public static class ParameterText
{
    private const NumberStyles IntegerStyle = NumberStyles.AllowLeadingSign;

    /// <summary>False for anything else, including an overflow and the empty text.</summary>
    public static bool TryParseInt(string? text, out int value)
    {
        // The runtime's parser quietly accepts trailing NUL characters ("5\0" reads as 5).
        if (text != null && text.Contains('\0'))
        {
            value = 0;
            return false;
        }
        // Trimmed like the booleans, so both accept the same surrounding white space.
        return int.TryParse(text.AsSpan().Trim(), IntegerStyle, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>"1" and "yes" are not booleans.</summary>
    public static bool TryParseBool(string? text, out bool value)
    {
        value = false;
        if (text == null) return false;
        var trimmed = text.AsSpan().Trim();
        if (trimmed.Equals("true", StringComparison.OrdinalIgnoreCase)) { value = true; return true; }
        return trimmed.Equals("false", StringComparison.OrdinalIgnoreCase);
    }
}
