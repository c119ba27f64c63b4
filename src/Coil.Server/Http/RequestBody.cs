using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http.Features;

namespace Coil.Server.Http;

/// <summary>
/// Reads a JSON request body into its record within a byte limit (a longer one is refused before it
/// is read). A body that is not an object, names a field twice, or holds a field of the wrong type
/// is a 400 naming the field; unknown fields are ignored. Only <c>application/json</c> (in UTF-8) is
/// read: a form or a text/plain body, which any web page can make a visitor's browser send without
/// asking, is a 415.
/// </summary>
public static class RequestBody
{
    /// <summary>Every body but a submission's.</summary>
    public const long SmallLimit = 4 * 1024;

    /// <summary>A submission: the replay's base64 text (up to 1 MiB) and a little JSON around it.</summary>
    public const long SubmissionLimit = Limits.MaxReplayTextLength + 4 * 1024;

    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 8 };

    /// <summary>Case-sensitive camelCase names, numbers only as numbers.</summary>
    private static readonly JsonSerializerOptions SerializerOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    /// <summary><c>application/json</c>, with no charset or UTF-8's.</summary>
    public static bool IsJson(string? contentType) =>
        Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out var type)
        && type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)
        && (type.Charset.Length == 0 || type.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase));

    public static async Task<T> ReadAsync<T>(HttpContext context, long limit) where T : class
    {
        var request = context.Request;
        if (!IsJson(request.ContentType)) throw ApiException.NotJson();
        if (request.ContentLength > limit) throw ApiException.TooLarge(limit);
        // A body without a length (chunked) stops at the limit while it streams in.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = limit;
        JsonDocument document;
        try
        {
            document = await JsonDocument.ParseAsync(request.Body, DocumentOptions, context.RequestAborted);
        }
        catch (JsonException)
        {
            throw ApiException.BadRequest("the body is not well-formed JSON");
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw ApiException.BadRequest("the body must be a JSON object");
            RefuseRepeatedNames(root);
            var type = (JsonTypeInfo<T>)SerializerOptions.GetTypeInfo(typeof(T));
            try
            {
                return root.Deserialize(type) ?? throw ApiException.BadRequest("the body must be a JSON object");
            }
            catch (JsonException e)
            {
                throw ApiException.BadRequest(WrongType(type, e));
            }
        }
    }

    /// <summary>A field given twice is refused at every depth, not silently read as its last value.</summary>
    private static void RefuseRepeatedNames(JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var property in element.EnumerateObject())
            {
                if (!names.Add(property.Name)) throw ApiException.BadRequest($"{Shown(property.Name)} is given twice");
                RefuseRepeatedNames(property.Value);
            }
        }
        else if (element.ValueKind == JsonValueKind.Array)
            foreach (var item in element.EnumerateArray()) RefuseRepeatedNames(item);
    }

    /// <summary>The reason for a field the record could not take, by the type the field has.</summary>
    private static string WrongType(JsonTypeInfo record, JsonException e)
    {
        string? path = e.Path;
        string? name = path is { Length: > 2 } && path.StartsWith("$.", StringComparison.Ordinal) ? path[2..].Split('.', '[')[0] : null;
        var property = record.Properties.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.Ordinal));
        if (property == null) return "the body could not be read";
        var type = Nullable.GetUnderlyingType(property.PropertyType) ?? property.PropertyType;
        if (type == typeof(int) || type == typeof(long)) return $"{property.Name} must be a whole number";
        if (type == typeof(double) || type == typeof(float)) return $"{property.Name} must be a finite number";
        if (type == typeof(bool)) return $"{property.Name} must be true or false";
        if (type == typeof(string)) return e.InnerException is InvalidOperationException ? $"{property.Name} is not valid text" : $"{property.Name} must be text";
        return $"{property.Name} must be an object";
    }

    /// <summary>A client's field name, cut short and stripped of control characters for the error text.</summary>
    private static string Shown(string name)
    {
        var safe = new string(name.Where(c => !char.IsControl(c)).Take(40).ToArray());
        return safe.Length == 0 ? "a field" : safe;
    }
}

/// <summary>
/// A handler parameter holding the request's body as its record: the framework binds it through
/// <see cref="BindAsync"/>, with the body limit <see cref="BodyLimitAttribute"/> gives (4 KiB unless set).
/// </summary>
public sealed class Body<T>(T value) where T : class
{
    public T Value { get; } = value;

#pragma warning disable CA1000 // the framework finds the binder as a static member of the parameter's type
    public static async ValueTask<Body<T>?> BindAsync(HttpContext context, System.Reflection.ParameterInfo parameter)
    {
        long limit = parameter.GetCustomAttributes(typeof(BodyLimitAttribute), false) is [BodyLimitAttribute given, ..] ? given.Bytes : RequestBody.SmallLimit;
        return new Body<T>(await RequestBody.ReadAsync<T>(context, limit));
    }
#pragma warning restore CA1000
}

[AttributeUsage(AttributeTargets.Parameter)]
public sealed class BodyLimitAttribute(long bytes) : Attribute
{
    public long Bytes { get; } = bytes;
}
