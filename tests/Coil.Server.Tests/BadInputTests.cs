/*
 * Sends malformed, out-of-range and oversized requests to a running server and checks that the
 * answer has the expected status and a reason, and that the database looks as it did before. The
 * theory drives a table of requests: each row gets its own player and entry, whose ids fill the
 * placeholders in the path, then a snapshot is taken, the request sent and the snapshot compared.
 * Three more tests cover what a table row can't show: a body without a declared length, the fate
 * of the connection after a 413, and the length bound of the idempotency key. Snapshots count
 * whole tables of the shared database, so these tests rely on the collection to keep other tests
 * from writing in between.
 */
using System.Net;
using System.Text;
using Coil.Server.Tests.Support;

namespace Coil.Server.Tests;

/// <summary>Untrusted input of every kind: each is a 4xx with a reason, and nothing is stored.</summary>
[Collection(ServerGroup.Name)]
public sealed class BadInputTests(ServerFixture fixture)
{
    private const string Enter = "/v1/entries";
    /// <summary>
    /// The braces are plain text, not interpolation. The rows are built before an entry exists, so
    /// the test swaps in a real id at run time.
    /// </summary>
    private const string Submit = "/v1/entries/{entry}/submission";

    /// <summary>
    /// Puts the given fields after a full set of valid settings, so one bad field is the sole
    /// reason for refusal. A caller that passes its own matchCode must also strip the leading null
    /// one with Replace: for 123456 that leaves timeLimit, mapSize, cashGame and one matchCode.
    /// Without the Replace the key would appear twice, and the row could pass for that reason
    /// instead.
    /// </summary>
    private static string Entry(string fields) => "{\"matchCode\": null, \"timeLimit\": 60, \"mapSize\": 1, \"cashGame\": false, " + fields + "}";

    public static TheoryData<string, string, string, string?, int> Cases => new()
    {
        // Registration
        { "10 kB name", "POST", "/v1/players", "{\"displayName\": \"" + new string('x', 10_000) + "\"}", 413 },
        { "name over the raw limit", "POST", "/v1/players", "{\"displayName\": \"" + new string('x', 65) + "\"}", 400 },
        { "name with NUL", "POST", "/v1/players", """{"displayName": "Ana\u0000"}""", 400 },
        { "name with line break", "POST", "/v1/players", """{"displayName": "Ana\nBen"}""", 400 },
        { "name with lone surrogate", "POST", "/v1/players", """{"displayName": "Ana\ud800"}""", 400 },
        { "name a number", "POST", "/v1/players", """{"displayName": 5}""", 400 },
        { "name missing", "POST", "/v1/players", """{"name": "Ana"}""", 400 },
        { "malformed JSON", "POST", "/v1/players", """{"displayName": "Ana" """, 400 },
        { "not an object", "POST", "/v1/players", """["Ana"]""", 400 },
        { "empty body", "POST", "/v1/players", "", 400 },
        { "nested too deep", "POST", "/v1/players", "{\"displayName\": \"A\", \"x\": " + new string('[', 50) + new string(']', 50) + "}", 400 },
        { "name given twice", "POST", "/v1/players", """{"displayName": "A", "displayName": "B"}""", 400 },
        // Entries
        { "time limit not offered", "POST", Enter, """{"matchCode": null, "timeLimit": 61, "mapSize": 1, "cashGame": false}""", 400 },
        { "negative time limit", "POST", Enter, """{"matchCode": null, "timeLimit": -60, "mapSize": 1, "cashGame": false}""", 400 },
        { "huge time limit", "POST", Enter, """{"matchCode": null, "timeLimit": 1e10, "mapSize": 1, "cashGame": false}""", 400 },
        { "time limit as text", "POST", Enter, """{"matchCode": null, "timeLimit": "60", "mapSize": 1, "cashGame": false}""", 400 },
        { "map size 0", "POST", Enter, """{"matchCode": null, "timeLimit": 60, "mapSize": 0, "cashGame": false}""", 400 },
        { "map size 4", "POST", Enter, """{"matchCode": null, "timeLimit": 60, "mapSize": 4, "cashGame": false}""", 400 },
        { "cash flag as text", "POST", Enter, """{"matchCode": null, "timeLimit": 60, "mapSize": 1, "cashGame": "yes"}""", 400 },
        { "settings missing", "POST", Enter, """{"matchCode": null}""", 400 },
        { "code with SQL", "POST", Enter, Entry("\"matchCode\": \"1'; DROP TABLE matches; --\"").Replace("\"matchCode\": null, ", "", StringComparison.Ordinal), 400 },
        { "code too long", "POST", Enter, Entry("\"matchCode\": \"12345678901234567\"").Replace("\"matchCode\": null, ", "", StringComparison.Ordinal), 400 },
        { "code blank", "POST", Enter, Entry("\"matchCode\": \"   \"").Replace("\"matchCode\": null, ", "", StringComparison.Ordinal), 400 },
        { "code a number", "POST", Enter, Entry("\"matchCode\": 123456").Replace("\"matchCode\": null, ", "", StringComparison.Ordinal), 400 },
        { "code with bell", "POST", Enter, Entry("\"matchCode\": \"12\\u00073\"").Replace("\"matchCode\": null, ", "", StringComparison.Ordinal), 400 },
        // Submissions
        { "negative score", "POST", Submit, """{"score": -1, "replay": null}""", 400 },
        { "score over the bound", "POST", Submit, """{"score": 10000001, "replay": null}""", 400 },
        { "score over 32 bits", "POST", Submit, """{"score": 4294967296, "replay": null}""", 400 },
        { "fractional score", "POST", Submit, """{"score": 12.5, "replay": null}""", 400 },
        { "score as text", "POST", Submit, """{"score": "12", "replay": null}""", 400 },
        { "score missing", "POST", Submit, """{"replay": null}""", 400 },
        { "replay not base64", "POST", Submit, """{"score": 1, "replay": "***"}""", 400 },
        { "replay a number", "POST", Submit, """{"score": 1, "replay": 7}""", 400 },
        { "replay empty", "POST", Submit, """{"score": 1, "replay": ""}""", 400 },
        { "replay with a line break", "POST", Submit, "{\"score\": 1, \"replay\": \"QUJD\\nREVG\"}", 400 },
        { "replay over 1 MiB", "POST", Submit, "{\"score\": 1, \"replay\": \"" + new string('A', 1024 * 1024 + 4) + "\"}", 400 },
        { "replay body far over the limit", "POST", Submit, "{\"score\": 1, \"replay\": \"" + new string('A', 1200 * 1024) + "\"}", 413 },
        { "entry id not a uuid", "POST", "/v1/entries/12345/submission", """{"score": 1, "replay": null}""", 400 },
        { "entry id with SQL", "POST", "/v1/entries/1'%20OR%20'1'='1/submission", """{"score": 1, "replay": null}""", 400 },
        { "unknown entry", "POST", "/v1/entries/" + Guid.NewGuid() + "/submission", """{"score": 1, "replay": null}""", 404 },
        { "unknown entry read", "GET", "/v1/entries/" + Guid.NewGuid(), null, 404 },
        // Rankings and reads
        { "limit 0", "GET", "/v1/rankings/{code}?limit=0", null, 400 },
        { "limit over 200", "GET", "/v1/rankings/{code}?limit=201", null, 400 },
        { "limit negative", "GET", "/v1/rankings/{code}?limit=-5", null, 400 },
        { "limit not a number", "GET", "/v1/rankings/{code}?limit=ten", null, 400 },
        { "ranking code with SQL", "GET", "/v1/rankings/'%20OR%201=1%20--", null, 400 },
        { "too many progression keys", "GET", "/v1/players/me/progression/PlayerData?keys=" + string.Join(",", Enumerable.Repeat("games_played", 65)), null, 400 },
        // Volumes
        { "volume as text", "PUT", "/v1/players/me/volumes", """{"musicVolume": "loud"}""", 400 },
        { "volume overflowing to infinity", "PUT", "/v1/players/me/volumes", """{"musicVolume": 1e999}""", 400 },
        { "volume a boolean", "PUT", "/v1/players/me/volumes", """{"sfxVolume": true}""", 400 },
        // Routes
        { "unknown route", "GET", "/v1/nothing-here", null, 404 },
        { "wrong method", "DELETE", "/v1/players/me", null, 405 },
    };

    /// <summary>
    /// The label is passed along for the failure message, since long bodies make rows hard to tell
    /// apart.
    /// </summary>
    [ServerTheory]
    [MemberData(nameof(Cases))]
    public async Task Is_refused_with_a_reason_and_nothing_is_stored(string name, string method, string path, string? body, int status)
    {
        // Registering and entering add rows themselves, so both must come before the snapshot. The
        // token is sent with each row, which keeps a missing login from being the cause of a
        // refusal.
        var player = await fixture.Api.RegisterAsync("Probe");
        var entry = await fixture.Api.EnterAsync(player.Token);
        // Paths without a placeholder pass through unchanged.
        path = path.Replace("{entry}", entry.GetProperty("entryId").GetString(), StringComparison.Ordinal)
            .Replace("{code}", entry.GetProperty("matchCode").GetString(), StringComparison.Ordinal);
        // Holds the row counts of six tables plus this player's volumes and name, so a refused PUT
        // that changed a volume would show even though no count moves.
        string before = await SnapshotAsync(player.PlayerId);

        // Sent as raw text because a serializer could not produce broken JSON or duplicate keys. A
        // null body is used for the rows that send none, while the empty body row passes an empty
        // string.
        var answer = await fixture.Api.SendRawAsync(new HttpMethod(method), path, player.Token, body);

        // Assert.True carries a message with the label and the answer's text, which Assert.Equal
        // on two numbers would not give.
        Assert.True((int)answer.Status == status, $"{name}: {(int)answer.Status} {answer.Text}");
        Assert.NotEmpty(answer.Error);
        Assert.Equal(before, await SnapshotAsync(player.PlayerId));
    }

    /// <summary>
    /// With no Content-Length the server can't refuse from the headers; it has to count bytes while
    /// reading.
    /// </summary>
    [ServerFact]
    public async Task A_chunked_body_without_a_length_is_cut_off_at_the_limit()
    {
        var player = await fixture.Api.RegisterAsync("Chunky");
        string before = await SnapshotAsync(player.PlayerId);
        // StreamContent works out a length from a seekable stream. This one says it can't seek, so
        // HttpClient sends the 20,000 character name in chunks.
        using var content = new StreamContent(new UnseekableStream(Encoding.UTF8.GetBytes("{\"displayName\": \"" + new string('x', 20_000) + "\"}")));
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        using var response = await fixture.Server.Client.PostAsync("/v1/players", content);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        // This request goes through the plain client, so the reason is looked for in the raw body
        // text.
        Assert.Contains("error", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(before, await SnapshotAsync(player.PlayerId));
    }

    /// <summary>
    /// A server that answers before reading the whole body leaves bytes on the wire. On a reused
    /// connection those would be taken for the start of the next request.
    /// </summary>
    [ServerFact]
    public async Task A_body_refused_unread_closes_its_connection_and_the_next_request_goes_through()
    {
        var player = await fixture.Api.RegisterAsync("Big");
        string entry = (await fixture.Api.EnterAsync(player.Token)).GetProperty("entryId").GetString()!;
        // 1200 * 1024 is 1,228,800 characters, the same size the table expects a 413 for.
        var refused = await fixture.Api.SendRawAsync(HttpMethod.Post, $"/v1/entries/{entry}/submission", player.Token,
            "{\"score\": 1, \"replay\": \"" + new string('A', 1200 * 1024) + "\"}");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, refused.Status);
        // ConnectionClose is a nullable bool, and null fails the assertion too, so the header has
        // to be present.
        Assert.True(refused.Response.Headers.ConnectionClose, "a 413 must not leave the connection open for reuse");
        // Created, not OK, on the same entry shows both that the next request gets through and
        // that the refused one left no submission behind.
        Assert.Equal(HttpStatusCode.Created, (await fixture.Api.SubmitAsync(player.Token, entry, 10)).Status);
    }

    /// <summary>
    /// Tries both sides of the bound: 101 characters are refused and 100 accepted. The second call
    /// reuses the entry and score, so its Created also shows that the first stored nothing.
    /// </summary>
    [ServerFact]
    public async Task An_overlong_idempotency_key_is_refused()
    {
        var player = await fixture.Api.RegisterAsync();
        string entry = (await fixture.Api.EnterAsync(player.Token)).GetProperty("entryId").GetString()!;
        var answer = await fixture.Api.SubmitAsync(player.Token, entry, 10, null, new string('k', 101));
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal(HttpStatusCode.Created, (await fixture.Api.SubmitAsync(player.Token, entry, 10, null, new string('k', 100))).Status);
    }

    /// <summary>Row counts of every table and the probe player's stored settings.</summary>
    private async Task<string> SnapshotAsync(long playerId) =>
        await fixture.ScalarAsync<string>("""
            SELECT concat_ws(' ', (SELECT count(*) FROM players), (SELECT count(*) FROM matches), (SELECT count(*) FROM entries),
                (SELECT count(*) FROM submissions), (SELECT count(*) FROM ranking_bests), (SELECT count(*) FROM progression),
                (SELECT music_volume || '/' || sfx_volume || '/' || display_name FROM players WHERE id = @p))
            """, ("p", playerId)) ?? "";

    private sealed class UnseekableStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// This alone hides the length from StreamContent; reading still works as in any
        /// MemoryStream.
        /// </summary>
        public override bool CanSeek => false;
    }
}
