using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Coil.Contract;

namespace Coil.Services.Platform.Online;

/// <summary>
/// HTTP to the tournament server: JSON in and out, the player's token as a bearer header, a size
/// limit on every answer, and the bounded timeouts and retries of <see cref="RetryPolicy"/>. Every
/// failure becomes a <see cref="PlatformApiException"/> with a short reason; the token never
/// appears in one.
/// </summary>
internal sealed class PlatformApiClient : IDisposable
{
    public const int MaxAnswerBytes = 1 << 20;
    private const int MaxReasonLength = 160;
    private static readonly MediaTypeHeaderValue Json = new("application/json") { CharSet = "utf-8" };
    private static readonly MediaTypeHeaderValue ReplayBytes = new("application/octet-stream");

    private readonly HttpClient http;
    private readonly Uri baseAddress;
    private readonly RetryPolicy policy;
    public const string NotThisServer = "That address is not a Coil tournament server.";
    // Set once the address has answered /healthz as a tournament server does; until then every call asks first.
    private volatile bool serverChecked;

    public PlatformApiClient(Uri baseAddress, RetryPolicy policy)
    {
        this.baseAddress = baseAddress;
        this.policy = policy;
        // The client's own timeout is switched off because SendAsync times each attempt with a
        // token, which also covers reading the body.
        http = new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = policy.AttemptTimeout,
            // A redirect could carry the player's token to another host.
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        })
        { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// Sends one call. <paramref name="repeatable"/> calls (reads, puts, a submission with its
    /// idempotency key) are tried again after any failure; the others only when the server cannot
    /// have acted on them (no connection, 429, 503).
    /// </summary>
    /// <param name="once">Tried once whatever happens: a call worth only at the moment it is made (a progress report).</param>
    public async Task<T?> SendAsync<T>(HttpMethod method, string path, byte[]? body, string? token, bool repeatable,
        JsonTypeInfo<T>? answerType, CancellationToken cancel, string? idempotencyKey = null, bool once = false) =>
        await SendAsync(method, path, body, Json, token, repeatable, answerType, idempotencyKey, cancel, once).ConfigureAwait(false);

    private async Task<T?> SendAsync<T>(HttpMethod method, string path, byte[]? body, MediaTypeHeaderValue bodyType, string? token, bool repeatable,
        JsonTypeInfo<T>? answerType, string? idempotencyKey, CancellationToken cancel, bool once = false)
    {
        if (!serverChecked) await CheckServerAsync(cancel).ConfigureAwait(false);
        return await ExchangeAsync(method, path, body, bodyType, token, repeatable, answerType, idempotencyKey, healthCheck: false, cancel, once).ConfigureAwait(false);
    }

    /// <summary>
    /// A score with its entry's key (so a repeat is the same submission): the replay, when there is
    /// one, travels as its own bytes with the score in the query; without one, as JSON.
    /// </summary>
    public Task<SubmissionAnswer?> SubmitAsync(string entryId, int score, byte[]? replay, string token, string? idempotencyKey, CancellationToken cancel)
    {
        string path = "v1/entries/" + entryId + "/submission";
        return replay is { Length: > 0 }
            ? SendAsync(HttpMethod.Post, path + "?score=" + score.ToString(CultureInfo.InvariantCulture), replay, ReplayBytes, token, repeatable: true,
                PlatformJson.Default.SubmissionAnswer, idempotencyKey, cancel)
            : SendAsync(HttpMethod.Post, path, Body(new SubmissionRequest(score, null), PlatformJson.Default.SubmissionRequest), Json, token, repeatable: true,
                PlatformJson.Default.SubmissionAnswer, idempotencyKey, cancel);
    }

    /// <summary>
    /// Asks /healthz before anything else, so a wrong address (a web server answering 404, a page
    /// of HTML) is named as such rather than read as a refusal of the first call. A server that is
    /// not ready yet (503 with the same fields) is still this kind of server.
    /// </summary>
    private async Task CheckServerAsync(CancellationToken cancel)
    {
        try
        {
            var health = await ExchangeAsync(HttpMethod.Get, "healthz", null, Json, null, repeatable: true, PlatformJson.Default.HealthAnswer, null, healthCheck: true, cancel).ConfigureAwait(false);
            if (health?.Status == null || health.SchemaVersion == null) throw new PlatformApiException(NotThisServer, HttpStatusCode.OK);
        }
        catch (PlatformApiException e) when (e.Status is { } status && (int)status < 500)
        {
            throw new PlatformApiException(NotThisServer, status);
        }
        serverChecked = true;
    }

    /// <summary>A file the server serves as its own bytes (a replay): no token, tried again after any failure, within the answer size limit.</summary>
    public async Task<byte[]> GetFileAsync(string path, CancellationToken cancel)
    {
        if (!serverChecked) await CheckServerAsync(cancel).ConfigureAwait(false);
        return await ExchangeAsync<byte[]>(HttpMethod.Get, path, null, Json, null, repeatable: true, null, null, healthCheck: false, cancel, file: true).ConfigureAwait(false)
            ?? Array.Empty<byte>();
    }

    private async Task<T?> ExchangeAsync<T>(HttpMethod method, string path, byte[]? body, MediaTypeHeaderValue bodyType, string? token, bool repeatable,
        JsonTypeInfo<T>? answerType, string? idempotencyKey, bool healthCheck, CancellationToken cancel, bool once = false, bool file = false)
    {
        for (int attempt = 1; ; attempt++)
        {
            bool last = once || attempt >= policy.Attempts;
            TimeSpan? serverWait = null;
            using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel))
            {
                timeout.CancelAfter(policy.AttemptTimeout);
                try
                {
                    using var request = new HttpRequestMessage(method, new Uri(baseAddress, path));
                    if (body != null) request.Content = new ByteArrayContent(body) { Headers = { ContentType = bodyType } };
                    if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                    if (idempotencyKey != null) request.Headers.TryAddWithoutValidation("Idempotency-Key", idempotencyKey);
                    request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue(file ? "application/octet-stream" : "application/json"));
                    using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
                    byte[] answer = await ReadBoundedAsync(response.Content, response.StatusCode, timeout.Token).ConfigureAwait(false);
                    int status = (int)response.StatusCode;
                    if (status is >= 200 and < 300 && file) return (T)(object)answer;
                    if (status is >= 200 and < 300) return answerType == null ? default : Parse(answer, answerType, response.StatusCode);
                    // A tournament server that is up without its database says so in the fields of a healthy answer.
                    if (healthCheck && status == 503 && answerType != null && TryParse(answer, answerType) is HealthAnswer { Status: { } why } && last)
                        throw new PlatformApiException("The tournament server is not ready (" + (Clean(why) ?? "no reason given") + "). Please try again later.", response.StatusCode);
                    if (status == 429)
                    {
                        serverWait = RetryAfter(response) ?? policy.PauseBefore(attempt + 1);
                        if (last || serverWait > policy.LongestServerWait)
                            throw new PlatformApiException("The tournament server is busy. Please try again in a moment.", response.StatusCode);
                    }
                    else if (status >= 500)
                    {
                        if (last || !(repeatable || status == 503))
                            throw new PlatformApiException("The tournament server failed (" + status.ToString(CultureInfo.InvariantCulture) + "). Please try again.", response.StatusCode);
                    }
                    else throw new PlatformApiException(Refusal(answer, response.StatusCode), response.StatusCode);
                }
                catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                {
                    if (last || !repeatable) throw new PlatformApiException("The tournament server did not answer in time.");
                }
                catch (HttpRequestException e)
                {
                    bool unsent = e.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError or HttpRequestError.SecureConnectionError;
                    if (last || !(repeatable || unsent))
                        throw new PlatformApiException(unsent ? "The tournament server could not be reached." : "The connection to the tournament server broke.", e);
                }
                catch (IOException e)
                {
                    if (last || !repeatable) throw new PlatformApiException("The connection to the tournament server broke.", e);
                }
            }
            await Task.Delay(serverWait ?? policy.PauseBefore(attempt + 1), cancel).ConfigureAwait(false);
        }
    }

    public static byte[] Body<T>(T value, JsonTypeInfo<T> type) => JsonSerializer.SerializeToUtf8Bytes(value, type);

    private static T Parse<T>(byte[] answer, JsonTypeInfo<T> type, HttpStatusCode status)
    {
        try
        {
            // A JSON null counts as unreadable, so callers that pass an answer type never get null
            // back.
            return JsonSerializer.Deserialize(answer, type) ?? throw new JsonException("empty answer");
        }
        catch (JsonException)
        {
            throw new PlatformApiException("The tournament server's answer could not be read.", status);
        }
    }

    private static T? TryParse<T>(byte[] answer, JsonTypeInfo<T> type)
    {
        try { return JsonSerializer.Deserialize(answer, type); }
        catch (JsonException) { return default; }
    }

    private static async Task<byte[]> ReadBoundedAsync(HttpContent content, HttpStatusCode status, CancellationToken cancel)
    {
        // The length is null for chunked or decompressed answers and the comparison is then false,
        // so the loop below counts the real bytes too.
        if (content.Headers.ContentLength > MaxAnswerBytes) throw new PlatformApiException("The tournament server's answer is too large.", status);
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (n == 0) return buffer.ToArray();
            // Checked before writing: exactly MaxAnswerBytes passes, one byte more throws.
            if (buffer.Length + n > MaxAnswerBytes) throw new PlatformApiException("The tournament server's answer is too large.", status);
            buffer.Write(chunk, 0, n);
        }
    }

    private static TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        var retry = response.Headers.RetryAfter;
        if (retry?.Delta is { } delta) return delta < TimeSpan.Zero ? TimeSpan.Zero : delta;
        // A date already past gives zero, meaning no wait; with no header at all, null lets the
        // caller use the policy's pause.
        if (retry?.Date is { } date) return date - DateTimeOffset.UtcNow < TimeSpan.Zero ? TimeSpan.Zero : date - DateTimeOffset.UtcNow;
        return null;
    }

    /// <summary>The server's own short reason where it gave one, cleaned for the screen; else one by status.</summary>
    private static string Refusal(byte[] answer, HttpStatusCode status)
    {
        string? reason = null;
        // A body that is not JSON, such as a proxy's HTML page, leaves the reason null and the
        // status picks the text.
        try { reason = JsonSerializer.Deserialize(answer, PlatformJson.Default.ErrorAnswer)?.Error; }
        catch (JsonException) { }
        reason = Clean(reason);
        string fallback = status switch
        {
            HttpStatusCode.Unauthorized => "The tournament server does not know this player.",
            HttpStatusCode.Forbidden => "The tournament server does not allow that.",
            HttpStatusCode.NotFound => "The tournament server does not know that match.",
            HttpStatusCode.Conflict => "The tournament server already has a different answer for that.",
            HttpStatusCode.RequestEntityTooLarge => "That is too large for the tournament server.",
            _ => "The tournament server refused the request (" + ((int)status).ToString(CultureInfo.InvariantCulture) + ").",
        };
        return reason == null ? fallback : "The tournament server refused: " + reason;
    }

    /// <summary>Printable text only, cut to a line's length; null when nothing is left.</summary>
    internal static string? Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        // Direction marks are dropped because they could reorder the text on screen, and
        // surrogates so that the cut cannot split a pair. One char beyond the limit is taken to
        // detect overflow: 160 stay whole, 161 become 160 and an ellipsis.
        var chars = text.Where(c => !char.IsControl(c) && !char.IsSurrogate(c) && c is not ('\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069'))).Take(MaxReasonLength + 1).ToArray();
        string clean = new string(chars).Trim();
        if (clean.Length > MaxReasonLength) clean = clean[..MaxReasonLength].TrimEnd() + "…";
        return clean.Length == 0 ? null : clean;
    }

    public void Dispose() => http.Dispose();
}
