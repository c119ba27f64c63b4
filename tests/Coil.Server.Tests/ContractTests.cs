/*
 * Runs the same assertions against the real server and an in-process double, so that a difference
 * between them fails a test. Each theory takes a target name, turns it into a Target and talks
 * through its Api; disposing the Target tears down a double but leaves the fixture's server
 * running. The real server's database is shared and keeps rows from earlier tests, so the tests
 * register their own players and work under match codes issued to them. Answers are compared as
 * exact field sets, as tuples of values, or as raw JSON where two calls must agree.
 */
using System.Net;
using System.Text.Json;
using Coil.Server.Tests.Support;

namespace Coil.Server.Tests;

/// <summary>
/// What the game's client relies on, asked of the real server and of the double the client's tests
/// play against: the same fields, the same ranks for equal scores, the same answers to a repeat.
/// </summary>
[Collection(ServerGroup.Name)]
public sealed partial class ContractTests(ServerFixture fixture)
{
    /// <summary>
    /// Target.Of reads these names: "server" picks the fixture, and other text gives a double.
    /// </summary>
    public static TheoryData<string> Targets => new() { "server", "double" };

    /// <summary>
    /// Gives the property names in ordinal order, so an assertion ignores the order of fields but
    /// fails on a missing or an extra one.
    /// </summary>
    private static string[] Names(JsonElement e) => e.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Must use the same comparer as Names, or equal sets could come out in different orders.
    /// </summary>
    private static string[] Sorted(params string[] names) => names.Order(StringComparer.Ordinal).ToArray();

    [ServerTheory]
    [MemberData(nameof(Targets))]
    public async Task Every_answer_carries_the_documented_fields(string target)
    {
        using var on = Target.Of(target, fixture);
        var api = on.Api;
        var created = await api.SendAsync(HttpMethod.Post, "/v1/players", null, new { displayName = "Shape" });
        Assert.Equal(Sorted("playerId", "displayName", "token"), Names(created.Body));
        string token = created.Body.GetProperty("token").GetString()!;

        var me = await api.SendAsync(HttpMethod.Get, "/v1/players/me", token);
        Assert.Equal(Sorted("playerId", "displayName", "cashGamesEnabled", "musicVolume", "sfxVolume"), Names(me.Body));

        // The submission field is expected in the answer even though nothing has been submitted
        // yet; the later read expects the same fields with it filled in.
        var entry = await api.EnterAsync(token);
        string[] entryFields = Sorted("entryId", "matchCode", "timeLimit", "mapSize", "cashGame", "issuedAt", "expiresAt", "submission", "poolId");
        Assert.Equal(entryFields, Names(entry));
        Assert.True(Guid.TryParse(entry.GetProperty("entryId").GetString(), out _));

        // Needed before the ranking is read below, which looks at its first row.
        var submission = await api.SubmitAsync(token, entry.GetProperty("entryId").GetString()!, 10);
        string[] submissionFields = Sorted("submissionId", "entryId", "score", "status", "reason", "submittedAt", "notRanked", "unlocked");
        Assert.Equal(submissionFields, Names(submission.Body));
        // An accepted submission still carries reason, as a JSON null, so clients can rely on the
        // key being there.
        Assert.Equal(JsonValueKind.Null, submission.Body.GetProperty("reason").ValueKind);
        // The trailing Z marks the time as UTC.
        Assert.EndsWith("Z", submission.Body.GetProperty("submittedAt").GetString(), StringComparison.Ordinal);

        var read = await api.SendAsync(HttpMethod.Get, "/v1/entries/" + entry.GetProperty("entryId").GetString(), token);
        Assert.Equal(entryFields, Names(read.Body));
        Assert.Equal(submissionFields, Names(read.Body.GetProperty("submission")));

        var ranking = await api.SendAsync(HttpMethod.Get, "/v1/rankings/" + entry.GetProperty("matchCode").GetString(), token);
        Assert.Equal(Sorted("matchCode", "total", "ranking"), Names(ranking.Body));
        Assert.Equal(Sorted("rank", "playerId", "displayName", "score", "status", "entryId"), Names(ranking.Body.GetProperty("ranking")[0]));

        // One expected name needs no sorting.
        Assert.Equal(new[] { "bestScore" }, Names((await api.SendAsync(HttpMethod.Get, "/v1/players/me/best", token)).Body));
        Assert.Equal(new[] { "values" }, Names((await api.SendAsync(HttpMethod.Get, "/v1/players/me/progression/PlayerData?keys=games_played", token)).Body));
        Assert.Equal(Sorted("status", "schemaVersion"), Names((await api.SendAsync(HttpMethod.Get, "/healthz", null)).Body));
    }

    [ServerTheory]
    [MemberData(nameof(Targets))]
    public async Task Equal_scores_share_a_rank_in_the_order_they_came(string target)
    {
        using var on = Target.Of(target, fixture);
        var api = on.Api;
        var first = await api.RegisterAsync("First");
        // First opens the code and never submits, which is why the total below is 4 and not 5.
        string code = (await api.EnterAsync(first.Token)).GetProperty("matchCode").GetString()!;
        // Ana and Cai tie at 30 with Ben submitted between them, so their order in the ranking
        // can't come from being neighbours in the input.
        var scores = new[] { ("Ana", 30), ("Ben", 50), ("Cai", 30), ("Dee", 10) };
        var players = new Dictionary<string, long>();
        // Each submission is awaited before the next starts, since arrival order decides the order
        // within a tie.
        foreach (var (name, score) in scores)
        {
            var player = await api.RegisterAsync(name);
            players[name] = player.PlayerId;
            string entry = (await api.EnterAsync(player.Token, code)).GetProperty("entryId").GetString()!;
            Assert.Equal(HttpStatusCode.Created, (await api.SubmitAsync(player.Token, entry, score)).Status);
        }

        var ranking = (await api.SendAsync(HttpMethod.Get, "/v1/rankings/" + code, first.Token)).Body;
        var rows = ranking.GetProperty("ranking").EnumerateArray()
            .Select(r => (r.GetProperty("rank").GetInt32(), r.GetProperty("playerId").GetInt64(), r.GetProperty("score").GetInt32())).ToArray();
        // Tied players share a rank and the next rank skips ahead: 50 is 1, both 30s are 2, and 10
        // is 4 because three players are above it. Ana precedes Cai because she submitted first.
        Assert.Equal(new[] { (1, players["Ben"], 50), (2, players["Ana"], 30), (2, players["Cai"], 30), (4, players["Dee"], 10) }, rows);
        Assert.Equal(4, ranking.GetProperty("total").GetInt32());

        // A page cut inside a tie still ranks as the whole code does.
        var cut = (await api.SendAsync(HttpMethod.Get, "/v1/rankings/" + code + "?limit=3", first.Token)).Body.GetProperty("ranking");
        Assert.Equal(new[] { 1, 2, 2 }, cut.EnumerateArray().Select(r => r.GetProperty("rank").GetInt32()));
    }

    /// <summary>
    /// The results call bundles three answers into one. The test fetches each separately and
    /// requires the bundle to match.
    /// </summary>
    [ServerTheory]
    [MemberData(nameof(Targets))]
    public async Task The_results_call_answers_what_the_entry_ranking_and_best_calls_do(string target)
    {
        using var on = Target.Of(target, fixture);
        var api = on.Api;
        var ana = await api.RegisterAsync("Ana");
        var ben = await api.RegisterAsync("Ben");
        var entry = await api.EnterAsync(ana.Token);
        string code = entry.GetProperty("matchCode").GetString()!, entryId = entry.GetProperty("entryId").GetString()!;
        string benEntry = (await api.EnterAsync(ben.Token, code)).GetProperty("entryId").GetString()!;
        // Ben's 90 puts him above Ana's 60, so with limit=1 the page holds Ben alone even though
        // Ana is asking.
        Assert.Equal(HttpStatusCode.Created, (await api.SubmitAsync(ben.Token, benEntry, 90)).Status);
        // The replay as its own bytes, as the game sends it.
        Assert.Equal(HttpStatusCode.Created, (await api.SubmitBytesAsync(ana.Token, entryId, "?score=60", new byte[] { 1, 2, 3 })).Status);

        // The limit applies to the ranking inside the bundle, so the separate ranking call below
        // must use the same one.
        var results = await api.SendAsync(HttpMethod.Get, "/v1/entries/" + entryId + "/results?limit=1", ana.Token);
        Assert.Equal(HttpStatusCode.OK, results.Status);
        Assert.Equal(Sorted("entry", "ranking", "bestScore"), Names(results.Body));
        var alone = (await api.SendAsync(HttpMethod.Get, "/v1/entries/" + entryId, ana.Token)).Body;
        // Compares raw JSON, which also fixes field order and number format, not just the values.
        Assert.Equal(alone.GetRawText(), results.Body.GetProperty("entry").GetRawText());
        var ranking = (await api.SendAsync(HttpMethod.Get, "/v1/rankings/" + code + "?limit=1", ana.Token)).Body;
        Assert.Equal(ranking.GetRawText(), results.Body.GetProperty("ranking").GetRawText());
        // The total counts both ranked players although the page has a single row.
        Assert.Equal(2, results.Body.GetProperty("ranking").GetProperty("total").GetInt32());
        Assert.Equal((await api.SendAsync(HttpMethod.Get, "/v1/players/me/best", ana.Token)).Body.GetProperty("bestScore").GetInt32(),
            results.Body.GetProperty("bestScore").GetInt32());
        // StoredReplay gives null for the real server, and the fallback then makes both sides
        // equal, so this line tests the double alone. It shows that bytes sent as the request body
        // end up stored as the same base64 a JSON submission would carry.
        Assert.Equal(Convert.ToBase64String(new byte[] { 1, 2, 3 }), on.StoredReplay(entryId) ?? Convert.ToBase64String(new byte[] { 1, 2, 3 }));

        // The entry exists but is Ana's, so Ben gets 403; the unknown id after it gets 404.
        var others = await api.SendAsync(HttpMethod.Get, "/v1/entries/" + entryId + "/results", ben.Token);
        Assert.Equal((HttpStatusCode.Forbidden, "this entry belongs to another player"), (others.Status, others.Error));
        var unknown = await api.SendAsync(HttpMethod.Get, "/v1/entries/" + Guid.NewGuid() + "/results", ben.Token);
        Assert.Equal((HttpStatusCode.NotFound, "no such entry"), (unknown.Status, unknown.Error));
    }

    /// <summary>
    /// A repeat counts as the same when the score matches and the replay is either identical or
    /// left out. Sending 40 with no replay is therefore OK, while 41 with the right replay, or 40
    /// with { 9, 9, 9 }, is a conflict.
    /// </summary>
    public static TheoryData<string, int, byte[]?, HttpStatusCode> Repeats => new()
    {
        // target, score sent again, replay sent again (the first had { 1, 2, 3 }), answer
        { "server", 40, new byte[] { 1, 2, 3 }, HttpStatusCode.OK },
        { "server", 40, null, HttpStatusCode.OK },
        { "server", 40, new byte[] { 9, 9, 9 }, HttpStatusCode.Conflict },
        { "server", 41, new byte[] { 1, 2, 3 }, HttpStatusCode.Conflict },
        { "double", 40, new byte[] { 1, 2, 3 }, HttpStatusCode.OK },
        { "double", 40, null, HttpStatusCode.OK },
        { "double", 40, new byte[] { 9, 9, 9 }, HttpStatusCode.Conflict },
        { "double", 41, new byte[] { 1, 2, 3 }, HttpStatusCode.Conflict },
    };

    [ServerTheory]
    [MemberData(nameof(Repeats))]
    public async Task A_repeat_answers_the_stored_submission_and_anything_else_is_a_conflict(string target, int score, byte[]? replay, HttpStatusCode answer)
    {
        using var on = Target.Of(target, fixture);
        var player = await on.Api.RegisterAsync();
        string entry = (await on.Api.EnterAsync(player.Token)).GetProperty("entryId").GetString()!;
        // The fixed first submission which the rows are measured against: score 40 with replay {
        // 1, 2, 3 }.
        var stored = await on.Api.SubmitAsync(player.Token, entry, 40, new byte[] { 1, 2, 3 });
        Assert.Equal(HttpStatusCode.Created, stored.Status);

        var again = await on.Api.SubmitAsync(player.Token, entry, score, replay);
        Assert.Equal(answer, again.Status);
        // The same submissionId shows that the repeat answered with the stored submission and did
        // not create another.
        if (answer == HttpStatusCode.OK) Assert.Equal(stored.Body.GetProperty("submissionId").GetString(), again.Body.GetProperty("submissionId").GetString());
        else Assert.NotEmpty(again.Error);
    }

    [ServerTheory]
    [MemberData(nameof(Targets))]
    public async Task Refusals_carry_their_status_and_reason(string target)
    {
        using var on = Target.Of(target, fixture);
        var api = on.Api;
        var owner = await api.RegisterAsync("Owner");
        var other = await api.RegisterAsync("Other");
        string entry = (await api.EnterAsync(owner.Token)).GetProperty("entryId").GetString()!;

        // Building the array already issues the calls, so they may overlap. That is fine because
        // they are expected to be refused and none relies on another's outcome. The bad token
        // keeps the length of a real one and changes its end, so it is refused as unknown and not
        // as missing.
        var cases = new (Task<Answer> Call, HttpStatusCode Status, string Reason)[]
        {
            (api.SendAsync(HttpMethod.Get, "/v1/players/me", null), HttpStatusCode.Unauthorized, "a bearer token is required"),
            (api.SendAsync(HttpMethod.Get, "/v1/players/me", owner.Token[..^2] + "zz"), HttpStatusCode.Unauthorized, "the token is not known"),
            (api.SendAsync(HttpMethod.Get, "/v1/entries/" + entry, other.Token), HttpStatusCode.Forbidden, "this entry belongs to another player"),
            (api.SubmitAsync(other.Token, entry, 5), HttpStatusCode.Forbidden, "this entry belongs to another player"),
            (api.SendAsync(HttpMethod.Get, "/v1/entries/" + Guid.NewGuid(), owner.Token), HttpStatusCode.NotFound, "no such entry"),
            (api.SendAsync(HttpMethod.Get, "/v1/rankings/NEVER" + Random.Shared.Next(100_000), owner.Token), HttpStatusCode.NotFound, "no such match code"),
        };
        foreach (var (call, status, reason) in cases)
        {
            // Awaited in array order, so the first mismatch reported is the first in the list.
            var answer = await call;
            Assert.Equal(status, answer.Status);
            Assert.Equal(reason, answer.Error);
        }
    }

    /// <summary>The real server of the fixture, or a fresh double.</summary>
    private sealed class Target : IDisposable
    {
        /// <summary>
        /// Both this and the client are null for the real server; StoredReplay then answers null
        /// and Dispose has nothing to do.
        /// </summary>
        private readonly TournamentServerDouble? tournamentDouble;
        private readonly HttpClient? client;

        private Target(Api api, TournamentServerDouble? tournamentDouble = null, HttpClient? client = null)
        {
            Api = api;
            this.tournamentDouble = tournamentDouble;
            this.client = client;
        }

        public Api Api { get; }

        /// <summary>The double's stored replay as base64; null for the real server (its own tests read the database).</summary>
        public string? StoredReplay(string entryId) => tournamentDouble?.Entries[entryId].Submission?.Replay;

        /// <summary>
        /// The caller must dispose the result, since a double comes with its own client.
        /// </summary>
        public static Target Of(string name, ServerFixture fixture)
        {
            // Borrows the fixture's Api without owning it, because other tests go on using it.
            if (name == "server") return new Target(fixture.Api);
            var tournamentDouble = new TournamentServerDouble();
            // The client is bound to the double's own address. The timeout turns a double that
            // hangs into a failed test after 30 seconds.
            var client = new HttpClient { BaseAddress = tournamentDouble.Address, Timeout = TimeSpan.FromSeconds(30) };
            return new Target(new Api(client), tournamentDouble, client);
        }

        public void Dispose()
        {
            // The client goes first, so its connections are closed before the double it talks to
            // stops.
            client?.Dispose();
            tournamentDouble?.Dispose();
        }
    }
}
