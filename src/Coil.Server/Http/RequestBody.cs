using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;

namespace Coil.Server.Http;

/// <summary>Reads a JSON request body within a byte limit; a longer one is refused before it is read.</summary>
public static class RequestBody
{
    /// <summary>Every body but a submission's.</summary>
    public const long SmallLimit = 4 * 1024;

    /// <summary>A submission: the replay's base64 text (up to 1 MiB) and a little JSON around it.</summary>
    public const long SubmissionLimit = Limits.MaxReplayTextLength + 4 * 1024;

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 8 };

    public static async Task<JsonBody> ReadAsync(HttpContext context, long limit)
    {
        var request = context.Request;
        if (request.ContentLength > limit) throw ApiException.TooLarge(limit);
        // A body without a length (chunked) stops at the limit while it streams in.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = limit;
        try
        {
            using var document = await JsonDocument.ParseAsync(request.Body, Options, context.RequestAborted);
            return JsonBody.Of(document.RootElement.Clone());
        }
        catch (JsonException)
        {
            throw ApiException.BadRequest("the body is not well-formed JSON");
        }
    }
}
