using System.Globalization;

namespace Coil.Game;

/// <summary>Reads progression record values, which arrive as text.</summary>
public static class ProgressionText
{
    /// <summary>A decimal 32-bit integer; anything else throws.</summary>
    public static int ParseInt(object? value)
    {
        string text = value?.ToString() ?? throw new FormatException("No value.");
        return int.Parse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    /// <summary>"true" or "false" in any letter case; anything else throws.</summary>
    public static bool ParseBool(object? value)
    {
        string text = (value?.ToString() ?? throw new FormatException("No value.")).Trim();
        if (text.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
        if (text.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
        throw new FormatException($"Not a boolean: \"{text}\".");
    }
}
