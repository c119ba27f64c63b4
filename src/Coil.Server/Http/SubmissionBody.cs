/*
 * Binds a submission from the request, choosing between two body forms by content type and ending
 * both in the same record. The JSON path goes through RequestBody and then decodes the replay
 * text; the raw path takes the score from the query and copies the body. Both scores pass one
 * range check. Replay is null only when the JSON form carries none, since an empty replay is
 * refused in either form.
 */
using System.Globalization;
using Coil.Contract;
using Microsoft.AspNetCore.Http.Features;

namespace Coil.Server.Http;

/// <summary>
/// A submission as either body a client sends: the replay's own bytes
/// (<c>application/octet-stream</c>, the score in <c>?score=</c>), or the older JSON form with the
/// replay as base64 text, which stored outboxes and earlier games still send.
/// </summary>
public sealed record SubmissionBody(int Score, byte[]? Replay)
{
    public const string ReplayMediaType = "application/octet-stream";

    public static async ValueTask<SubmissionBody?> BindAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (!IsReplay(context.Request.ContentType))
        {
            var json = await RequestBody.ReadAsync<SubmissionRequest>(context, RequestBody.SubmissionLimit);
            return new SubmissionBody(CheckedScore(json.Score), FromBase64(json.Replay));
        }
        // The score is checked first, so a bad one is refused before the body is read.
        int score = CheckedScore(ReadScore(context.Request.Query["score"]));
        return new SubmissionBody(score, await ReadBytesAsync(context));
    }

    private static bool IsReplay(string? contentType) =>
        Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out var type)
        && type.MediaType.Equals(ReplayMediaType, StringComparison.OrdinalIgnoreCase);

    private static int CheckedScore(int? score) => Fields.InRange("score", score, 0, Limits.MaxScore);

    private static int? ReadScore(Microsoft.Extensions.Primitives.StringValues values)
    {
        // Null lets the range check answer that the score is required.
        if (values.Count == 0) return null;
        // NumberStyles.None takes digits alone, so "-5", "+5" and " 5" are refused, as is a score
        // given twice.
        if (values.Count == 1 && int.TryParse(values[0], NumberStyles.None, CultureInfo.InvariantCulture, out int score)) return score;
        throw ApiException.BadRequest("score must be a whole number");
    }

    /// <summary>The replay's bytes, at most <see cref="Limits.MaxReplayBytes"/>; a longer one is refused before it is read.</summary>
    private static async Task<byte[]> ReadBytesAsync(HttpContext context)
    {
        var request = context.Request;
        // A missing length compares as false here, leaving the size limit set next to stop the
        // stream.
        if (request.ContentLength > Limits.MaxReplayBytes) throw ApiException.TooLarge(Limits.MaxReplayBytes);
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = Limits.MaxReplayBytes;
        // The cast cannot overflow, as the length is already within the limit.
        using var copy = new MemoryStream(request.ContentLength is long length ? (int)length : 16 * 1024);
        await request.Body.CopyToAsync(copy, context.RequestAborted);
        return copy.Length > 0 ? copy.ToArray() : throw ApiException.BadRequest("the replay is empty; send the JSON form without one for none");
    }

    private static byte[]? FromBase64(string? given)
    {
        if (Fields.Text("replay", given, Limits.MaxReplayTextLength) is not { } text) return null;
        if (text.Length == 0) throw ApiException.BadRequest("replay is empty; send null for none");
        // Rounded up so decoding never lacks room: 8 characters get 9 bytes for at most 6, and the
        // slice drops the rest.
        var bytes = new byte[text.Length / 4 * 3 + 3];
        return Convert.TryFromBase64String(text, bytes, out int written)
            ? bytes[..written]
            : throw ApiException.BadRequest("replay is not base64");
    }
}
