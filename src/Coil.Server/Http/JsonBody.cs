using System.Text.Json;

namespace Coil.Server.Http;

/// <summary>
/// The fields of a JSON object body, read with their types checked: a field of the wrong type, a
/// number out of range or a name given twice is a 400 naming the field. Unknown fields are ignored.
/// </summary>
public sealed class JsonBody
{
    private readonly Dictionary<string, JsonElement> fields;

    private JsonBody(Dictionary<string, JsonElement> fields) => this.fields = fields;

    public static JsonBody Of(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw ApiException.BadRequest("the body must be a JSON object");
        var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var property in root.EnumerateObject())
            if (!fields.TryAdd(property.Name, property.Value)) throw ApiException.BadRequest($"{Shown(property.Name)} is given twice");
        return new JsonBody(fields);
    }

    public IEnumerable<KeyValuePair<string, JsonElement>> Fields => fields;

    /// <summary>Present and not null.</summary>
    public bool Has(string name) => fields.TryGetValue(name, out var v) && v.ValueKind != JsonValueKind.Null;


    public int RequiredInt(string name, int min, int max) =>
        OptionalInt(name, min, max) ?? throw ApiException.BadRequest($"{name} is required");

    public int? OptionalInt(string name, int min, int max)
    {
        if (!fields.TryGetValue(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return ReadInt(name, v, min, max);
    }

    public static int ReadInt(string name, JsonElement v, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int value)) throw ApiException.BadRequest($"{Shown(name)} must be a whole number");
        if (value < min || value > max) throw ApiException.BadRequest($"{Shown(name)} must be between {min} and {max}");
        return value;
    }

    public bool RequiredBool(string name) => OptionalBool(name) ?? throw ApiException.BadRequest($"{name} is required");

    public bool? OptionalBool(string name)
    {
        if (!fields.TryGetValue(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw ApiException.BadRequest($"{name} must be true or false"),
        };
    }

    /// <summary>A finite number; JSON has no NaN or infinity, but a huge exponent overflows to one.</summary>
    public double? OptionalNumber(string name)
    {
        if (!fields.TryGetValue(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double value) || !double.IsFinite(value))
            throw ApiException.BadRequest($"{name} must be a finite number");
        return value;
    }

    /// <summary>Text without control characters, at most <paramref name="maxLength"/> characters.</summary>
    public string? OptionalText(string name, int maxLength)
    {
        if (!fields.TryGetValue(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw ApiException.BadRequest($"{name} must be text");
        string text;
        try { text = v.GetString()!; }
        catch (InvalidOperationException) { throw ApiException.BadRequest($"{name} is not valid text"); }
        return Text.Checked(name, text, maxLength);
    }

    public JsonElement? OptionalObject(string name)
    {
        if (!fields.TryGetValue(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Object) throw ApiException.BadRequest($"{name} must be an object");
        return v;
    }

    /// <summary>A client's field name, cut short and stripped of control characters for the error text.</summary>
    private static string Shown(string name)
    {
        var safe = new string(name.Where(c => !char.IsControl(c)).Take(40).ToArray());
        return safe.Length == 0 ? "a field" : safe;
    }
}
