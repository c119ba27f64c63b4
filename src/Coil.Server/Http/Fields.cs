namespace Coil.Server.Http;

/// <summary>The checks on a request record's fields, each refusal naming its field.</summary>
public static class Fields
{
    public static T Required<T>(string name, T? value) where T : struct =>
        value ?? throw ApiException.BadRequest($"{name} is required");

    public static int InRange(string name, int? value, int min, int max)
    {
        int given = Required(name, value);
        return given >= min && given <= max ? given : throw ApiException.BadRequest($"{name} must be between {min} and {max}");
    }

    /// <summary>JSON has no NaN or infinity, but a huge exponent overflows to one.</summary>
    public static double? Finite(string name, double? value) =>
        value is double v && !double.IsFinite(v) ? throw ApiException.BadRequest($"{name} must be a finite number") : value;

    /// <summary>Text without control characters, at most <paramref name="maxLength"/> characters; null stays null.</summary>
    public static string? Text(string name, string? value, int maxLength) =>
        value == null ? null : Http.Text.Checked(name, value, maxLength);
}
