/*
 * Turns the bytes of a document into a table of JSON values and reads single values from that
 * table or from the defaults. Defaults are first reduced to bool, long or string, so each reader
 * has just two forms to accept: its own .NET type or the matching JSON kind. Nothing is converted
 * between kinds; a mismatch throws FormatException at the lookup, not when the document is parsed.
 */
using System.Text.Json;

namespace Coil.Services.RemoteConfig;

/// <summary>Parses configuration documents and reads their values in the asked form.</summary>
internal static class RemoteConfigValues
{
    /// <summary>
    /// Inclusive: 1,048,576 bytes pass and one more is refused. The file and web readers apply the
    /// same limit before parsing.
    /// </summary>
    public const int MaxDocumentBytes = 1024 * 1024;

    /// <summary>A JSON object of parameter names to values; anything else is rejected.</summary>
    public static Dictionary<string, JsonElement> ParseDocument(ReadOnlyMemory<byte> utf8)
    {
        if (utf8.Length > MaxDocumentBytes) throw new RemoteConfigDocumentException("The configuration document is larger than 1 MB.");
        JsonDocument doc;
        try
        {
            // Nesting deeper than 16 levels also raises JsonException, so it is reported as
            // invalid JSON.
            doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            throw new RemoteConfigDocumentException("The configuration document is not valid JSON.", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new RemoteConfigDocumentException("The configuration document is not a JSON object.");
            var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Clone is needed because the elements outlive doc, and reading one after its
                // document is disposed throws. A repeated name refuses the whole document instead
                // of letting one value win silently; names are ordinal, so "Speed" and "speed" are
                // two parameters. Null, array and object values are accepted here, but no reader
                // takes them.
                if (!values.TryAdd(p.Name, p.Value.Clone())) throw new RemoteConfigDocumentException("The configuration document names \"" + p.Name + "\" twice.");
            }
            return values;
        }
    }

    /// <summary>Defaults keep their own type: bool, long or string.</summary>
    public static object NormaliseDefault(string key, object value) => value switch
    {
        bool b => b,
        string s => s,
        Enum e => Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture),
        sbyte or byte or short or ushort or int or uint or long => Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture),
        ulong u when u <= long.MaxValue => (long)u,
        _ => throw new ArgumentException("The default of \"" + key + "\" is not a boolean, whole number or text.", nameof(value)),
    };

    /// <summary>
    /// A JSON 7 gives 7. Both 2.5 and 9223372036854775808, one above the largest long, reach the
    /// 64-bit message, while "7" in quotes or true reaches the last one.
    /// </summary>
    public static long ReadLong(string key, object value) => value switch
    {
        long l => l,
        JsonElement { ValueKind: JsonValueKind.Number } e when e.TryGetInt64(out long l) => l,
        JsonElement { ValueKind: JsonValueKind.Number } => throw new FormatException("\"" + key + "\" is not a whole number within 64 bits."),
        _ => throw new FormatException("\"" + key + "\" is not a whole number."),
    };

    /// <summary>
    /// GetString cannot return null here, since a JSON null has its own kind and falls through to
    /// the exception.
    /// </summary>
    public static string ReadString(string key, object value) => value switch
    {
        string s => s,
        JsonElement { ValueKind: JsonValueKind.String } e => e.GetString()!,
        _ => throw new FormatException("\"" + key + "\" is not text."),
    };

    /// <summary>
    /// Numbers and quoted words are refused, so neither 1 nor "true" counts as true.
    /// </summary>
    public static bool ReadBool(string key, object value) => value switch
    {
        bool b => b,
        JsonElement { ValueKind: JsonValueKind.True } => true,
        JsonElement { ValueKind: JsonValueKind.False } => false,
        _ => throw new FormatException("\"" + key + "\" is not true or false."),
    };
}

/// <summary>A configuration document that was refused.</summary>
public sealed class RemoteConfigDocumentException : Exception
{
    public RemoteConfigDocumentException() { }
    public RemoteConfigDocumentException(string message) : base(message) { }
    public RemoteConfigDocumentException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>A fetch refused because too many were made within the throttle window.</summary>
public sealed class RemoteConfigThrottledException : Exception
{
    public RemoteConfigThrottledException() { }
    public RemoteConfigThrottledException(string message) : base(message) { }
    public RemoteConfigThrottledException(string message, Exception inner) : base(message, inner) { }
}
