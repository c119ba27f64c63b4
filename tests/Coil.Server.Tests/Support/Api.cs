using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Coil.Server.Tests.Support;

public sealed record Registered(long PlayerId, string DisplayName, string Token);

/// <summary>
/// Response is kept beside the parsed body so that tests can read headers such as Retry-After.
/// </summary>
public sealed record Answer(HttpStatusCode Status, JsonElement Body, HttpResponseMessage Response)
{
    /// <summary>
    /// An empty response body leaves Body undefined, and GetRawText would throw on that, so it
    /// becomes an empty string.
    /// </summary>
    public string Text => Body.ValueKind == JsonValueKind.Undefined ? "" : Body.GetRawText();
    /// <summary>
    /// Gives an empty string when the body is not an object, has no error property or holds null
    /// there, so NotEmpty on it shows that the server sent a message.
    /// </summary>
    public string Error => Body.ValueKind == JsonValueKind.Object && Body.TryGetProperty("error", out var e) ? e.GetString() ?? "" : "";
}

/// <summary>The API of a running server.</summary>
public static class RunningServerApi
{
    extension(RunningServer server)
    {
        public Api Api => new(server.Client);
    }
}

/// <summary>Calls the server over real HTTP, as a client would.</summary>
public sealed class Api(HttpClient client)
{
    public async Task<Registered> RegisterAsync(string name = "Ana")
    {
        var answer = await SendAsync(HttpMethod.Post, "/v1/players", null, new { displayName = name });
        Assert.Equal(HttpStatusCode.Created, answer.Status);
        return new Registered(answer.Body.GetProperty("playerId").GetInt64(), answer.Body.GetProperty("displayName").GetString()!,
            answer.Body.GetProperty("token").GetString()!);
    }

    /// <summary>Enters a match (a new code when <paramref name="code"/> is null); returns the entry.</summary>
    public async Task<JsonElement> EnterAsync(string token, string? code = null, int timeLimit = 60, int mapSize = 2, bool cash = false)
    {
        var answer = await SendAsync(HttpMethod.Post, "/v1/entries", token, new { matchCode = code, timeLimit, mapSize, cashGame = cash });
        Assert.True(answer.Status == HttpStatusCode.Created, answer.Text);
        return answer.Body;
    }

    public Task<Answer> SubmitAsync(string token, string entryId, int score, byte[]? replay = null, string? idempotencyKey = null)
    {
        var headers = idempotencyKey == null ? null : new Dictionary<string, string> { ["Idempotency-Key"] = idempotencyKey };
        return SendAsync(HttpMethod.Post, $"/v1/entries/{entryId}/submission", token,
            new { score, replay = replay == null ? null : Convert.ToBase64String(replay) }, headers);
    }

    /// <summary>
    /// A submission with the replay as its own bytes, the score as <paramref name="query"/> gives it.
    /// The body waits for the server's go-ahead, so a refusal before reading never meets a body in flight.
    /// </summary>
    public async Task<Answer> SubmitBytesAsync(string token, string entryId, string query, byte[] replay, string contentType = "application/octet-stream", string? idempotencyKey = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"/v1/entries/{entryId}/submission{query}");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        request.Headers.ExpectContinue = true;
        if (idempotencyKey != null) request.Headers.TryAddWithoutValidation("Idempotency-Key", idempotencyKey);
        request.Content = new ByteArrayContent(replay);
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        var response = await client.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        return new Answer(response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone(), response);
    }

    /// <summary>A download without a token: its status, content type and bytes.</summary>
    public async Task<(HttpStatusCode Status, string? ContentType, byte[] Bytes)> GetBytesAsync(string path)
    {
        using var response = await client.GetAsync(path);
        return (response.StatusCode, response.Content.Headers.ContentType?.MediaType, await response.Content.ReadAsByteArrayAsync());
    }

    public Task<Answer> SendAsync(HttpMethod method, string path, string? token, object? body = null, IDictionary<string, string>? headers = null) =>
        SendRawAsync(method, path, token, body == null ? null : JsonSerializer.Serialize(body), headers);

    public async Task<Answer> SendRawAsync(HttpMethod method, string path, string? token, string? json, IDictionary<string, string>? headers = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (json != null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        // A body over the server's limit is refused before it is read, and the connection closed:
        // a client still sending it then sees the connection cut rather than the answer, sooner
        // the busier the machine. Asking first (as curl does for large bodies) gets the answer.
        if (json != null && json.Length > 64 * 1024) request.Headers.ExpectContinue = true;
        foreach (var (name, value) in headers ?? new Dictionary<string, string>()) request.Headers.TryAddWithoutValidation(name, value);
        var response = await client.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        var body = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
        return new Answer(response.StatusCode, body, response);
    }
}
