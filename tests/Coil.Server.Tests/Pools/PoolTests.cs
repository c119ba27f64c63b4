/*
 * Plays pools end to end over HTTP against a running server and its database: players register,
 * join, submit scores, and the tests read back pool, standings and profiles. The tests that fill
 * pools start from a PoolFixture with the options they need, while the refusal cases use the
 * shared server. A test keeps the entry JSON that joining returned, submits against its entry id,
 * and goes through DecidedAsync before it reads ranks or ratings. Where time or an earlier rating
 * matters, the rows are changed in SQL, so nothing has to wait for real minutes to pass.
 * ApiProcess adds further server processes for the concurrency test.
 */
using System.Net;
using System.Text.Json;
using Coil.Server.Rating;
using Coil.Server.Tests.Support;
using Coil.TestSupport;
using Coil.Server.Tests.Verification;

namespace Coil.Server.Tests.Pools;

/// <summary>Matched entries on the real server and database: filling, deciding and rating pools.</summary>
[Collection(ServerGroup.Name)]
public sealed class PoolTests(ServerFixture shared)
{
    /// <summary>
    /// GetProperty throws when the field is missing, so an entry answered without a pool fails here
    /// instead of comparing as some default.
    /// </summary>
    private static long PoolId(JsonElement entry) => entry.GetProperty("poolId").GetInt64();

    private static string EntryId(JsonElement entry) => entry.GetProperty("entryId").GetString()!;

    /// <summary>
    /// Both overloads sort ordinally, so comparing their results ignores the order of fields but
    /// catches a missing, extra or repeated one.
    /// </summary>
    private static string[] Names(JsonElement e) => e.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal).ToArray();

    private static string[] Names(params string[] names) => names.Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// One whole pool from joining to rating, with scores 900, 500 and 500 so that a win, a loss
    /// and a draw all occur. The steps depend on each other: the pool has to be read while full and
    /// undecided, before the scores go in.
    /// </summary>
    [ServerFact]
    public async Task Matched_players_share_one_code_and_the_decided_pool_rates_them_by_the_formula()
    {
        await using var pools = await PoolFixture.StartAsync(shared);
        var players = new[] { await pools.Api.RegisterAsync("Ana"), await pools.Api.RegisterAsync("Ben"), await pools.Api.RegisterAsync("Cy") };
        var entries = new List<JsonElement>();
        foreach (var p in players) entries.Add(await PoolFixture.JoinAsync(pools.Api, p));
        Assert.Single(entries.Select(PoolId).Distinct());
        Assert.Single(entries.Select(e => e.GetProperty("matchCode").GetString()).Distinct());
        long poolId = PoolId(entries[0]);

        // Full, so the next player opens a pool of their own.
        var full = await pools.PoolAsync(poolId);
        // The third join fills the pool, and that alone moves it from open to playing; no score
        // has been submitted yet.
        Assert.Equal("playing", full.GetProperty("state").GetString());
        Assert.Equal(3, full.GetProperty("size").GetInt32());
        var late = await PoolFixture.JoinAsync(pools.Api, await pools.Api.RegisterAsync("Dee"));
        Assert.NotEqual(poolId, PoolId(late));
        var lone = await pools.PoolAsync(PoolId(late));
        Assert.Equal("open", lone.GetProperty("state").GetString());
        // How long a client waits at most: the last entry's expiry; for an open pool, that of one joining as it closes.
        static DateTime At(JsonElement e, string name) => e.GetProperty(name).GetDateTime();
        Assert.Equal(entries.Max(e => At(e, "expiresAt")), At(full, "decidesBy"));
        // The late entry's own lifetime stands in for that of a last joiner. If entries last 20
        // minutes and the pool closes at 12:10, decidesBy has to be 12:30.
        Assert.Equal(At(lone, "closesAt") + (At(late, "expiresAt") - At(late, "issuedAt")), At(lone, "decidesBy"));
        // All three times come from the server's answer, so the check doesn't depend on the clock
        // of the test.
        Assert.InRange(At(full, "answeredAt"), At(full, "openedAt"), At(full, "decidesBy"));

        int[] scores = [900, 500, 500];
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.Created, (await pools.Api.SubmitAsync(players[i].Token, EntryId(entries[i]), scores[i])).Status);
        var decided = await pools.DecidedAsync(poolId);

        // The field names the game reads (docs/SERVER.md).
        Assert.Equal(Names("poolId", "matchCode", "timeLimit", "mapSize", "cashGame", "size", "capacity", "finished", "state", "openedAt", "closesAt", "decidedAt", "standings", "decidesBy", "answeredAt"), Names(decided));
        Assert.Equal(Names("rank", "playerId", "displayName", "score", "status", "ratingBefore", "ratingAfter", "deviationAfter"), Names(decided.GetProperty("standings")[0]));
        var standings = decided.GetProperty("standings").EnumerateArray().ToList();
        // Equal scores share a rank: 900 gives 1 and both 500s give 2.
        Assert.Equal([1, 2, 2], standings.Select(s => s.GetProperty("rank").GetInt32()));
        Assert.Equal(players[0].PlayerId, standings[0].GetProperty("playerId").GetInt64());
        Assert.All(standings, s => Assert.Equal("verified", s.GetProperty("status").GetString()));
        Assert.Equal(3, decided.GetProperty("finished").GetInt32());
        // Once the pool is decided there is nothing left to wait for, so the field stays in the
        // answer but is null.
        Assert.Equal(JsonValueKind.Null, decided.GetProperty("decidesBy").ValueKind);

        // The expected ratings come from calling PoolRatingPeriod directly, with the three as
        // newcomers and the scores as submitted. This checks the way through server and database;
        // the arithmetic has tests of its own in Glicko2Tests.
        var expected = PoolRatingPeriod.Rate(players.Select((p, i) => new PoolFinisher(p.PlayerId, Glicko2Rating.Newcomer, scores[i])).ToList());
        foreach (var s in standings)
        {
            long id = s.GetProperty("playerId").GetInt64();
            Assert.Equal(1500, s.GetProperty("ratingBefore").GetDouble());
            Assert.Equal(expected[id].Rating, s.GetProperty("ratingAfter").GetDouble(), 0.01);
            var profile = await pools.PlayerAsync(id);
            Assert.Equal(Names("playerId", "displayName", "rating", "deviation", "rank", "ratedPlayers", "poolsDecided", "poolsRated", "lastPools"), Names(profile));
            Assert.Equal(expected[id].Rating, profile.GetProperty("rating").GetDouble(), 0.01);
            Assert.Equal(expected[id].Deviation, profile.GetProperty("deviation").GetDouble(), 0.01);
            Assert.Equal(1, profile.GetProperty("poolsDecided").GetInt32());
            // Four players are registered by now, but Dee sits in an undecided pool and doesn't
            // count as rated.
            Assert.Equal(3, profile.GetProperty("ratedPlayers").GetInt32());
            Assert.Equal(poolId, profile.GetProperty("lastPools")[0].GetProperty("poolId").GetInt64());
        }
        // Guards the comparison above: had the formula left everyone at 1500, a server that rated
        // nobody would have matched it.
        Assert.True(expected[players[0].PlayerId].Rating > 1500 && expected[players[1].PlayerId].Rating < 1500);
        Assert.Equal(1, (await pools.PlayerAsync(players[0].PlayerId)).GetProperty("rank").GetInt32());

        // The entry names its pool when read back, too.
        var read = await pools.Api.SendAsync(HttpMethod.Get, "/v1/entries/" + EntryId(entries[1]), players[1].Token);
        Assert.Equal(poolId, read.Body.GetProperty("poolId").GetInt64());
    }

    /// <summary>
    /// Twenty players with two entries each make 40 seats to fill, in pools of five. The checks
    /// read the tables rather than the answers, because overfilling and double seating are
    /// properties of the stored rows.
    /// </summary>
    [ServerFact]
    public async Task Concurrent_entries_through_two_api_processes_never_overfill_a_pool_or_seat_a_player_twice()
    {
        // The size has to agree with the one ApiProcess passes, as the servers fill the same
        // pools.
        await using var pools = await PoolFixture.StartAsync(shared, "--pool-size", "5");
        // Two servers as operators run them: processes of their own, over the one database.
        using var first = await ApiProcess.StartAsync(pools.ConnectionString);
        using var second = await ApiProcess.StartAsync(pools.ConnectionString);
        var players = new List<Registered>();
        for (int i = 0; i < 20; i++) players.Add(await pools.Api.RegisterAsync("P" + i));

        // Every player enters twice at once, through both processes, 40 entries in flight together.
        var apis = new[] { first.Api, second.Api };
        // The order of the processes alternates: player 0 goes to the first and then the second,
        // player 1 the other way round. Building the list calls JoinAsync for everyone before
        // anything is awaited, which is what puts the entries in flight together.
        var tasks = players.SelectMany((p, i) => new[] { PoolFixture.JoinAsync(apis[i % 2], p), PoolFixture.JoinAsync(apis[(i + 1) % 2], p) }).ToList();
        var entries = await Task.WhenAll(tasks);

        // The size column and the member rows are two records of the same fact. They are read
        // separately so that a seat counted without a row, or a row without a count, shows up.
        var sizes = await pools.ColumnAsync<int>("SELECT size FROM pools");
        var seated = await pools.ColumnAsync<long>("SELECT count(*) FROM pool_members GROUP BY pool_id ORDER BY pool_id");
        Assert.Equal(40, sizes.Sum());
        Assert.All(sizes, s => Assert.InRange(s, 1, 5));
        // Both sides are sorted by value, since the two queries return pools in no common order.
        Assert.Equal(sizes.Order(), seated.Select(c => (int)c).Order());
        // The query returns the offenders themselves, so a failure names the players seated twice.
        Assert.Empty(await pools.ColumnAsync<long>("SELECT player_id FROM pool_members GROUP BY pool_id, player_id HAVING count(*) > 1"));
        // A second entry opens a pool only when every pool still taking players holds its player already.
        Assert.True(sizes.Count(s => s < 5) <= 2, string.Join(",", sizes));
        // WhenAll keeps the order of its tasks, so player i owns results 2i and 2i + 1; player 3,
        // for example, owns 6 and 7.
        for (int i = 0; i < 20; i++) Assert.NotEqual(PoolId(entries[2 * i]), PoolId(entries[2 * i + 1]));
        Assert.Equal(0, first.Terminate());
        Assert.Equal(0, second.Terminate());
    }

    /// <summary>The built server in a process of its own on a free loopback port, pools decided promptly, scores trusted.</summary>
    private sealed class ApiProcess : IDisposable
    {
        private readonly ServerProgram program;
        private readonly HttpClient http;

        /// <summary>
        /// Private, so an instance exists only once StartAsync has seen the server answer its
        /// health check. It takes over both the process and the client.
        /// </summary>
        private ApiProcess(ServerProgram program, HttpClient http)
        {
            this.program = program;
            this.http = http;
            Api = new Api(http);
        }

        public Api Api { get; }

        /// <summary>
        /// Picks a free port, starts the program on it and waits up to 60 seconds for health. Until
        /// the constructor runs nobody else can dispose the process or the client, so a failed wait
        /// has to release both before it rethrows.
        /// </summary>
        public static async Task<ApiProcess> StartAsync(string connectionString)
        {
            string url = "http://127.0.0.1:" + PostgresCluster.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The request and registration limits are raised far above what the test sends,
            // because its whole load comes from one loopback address and would otherwise risk
            // being throttled instead of seated.
            var program = ServerProgram.Start(new[]
            {
                "--db", connectionString, "--urls", url, "--verification", "trust", "--pool-size", "5", "--pool-check-ms", "50",
                "--address-requests-per-minute", "1000000", "--registrations-per-minute", "1000000",
            }, new Dictionary<string, string>());
            var http = new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(30) };
            try
            {
                await program.WaitForHealthAsync(http, TimeSpan.FromSeconds(60));
            }
            catch
            {
                http.Dispose();
                program.Dispose();
                throw;
            }
            return new ApiProcess(program, http);
        }

        public int Terminate() => program.Terminate(TimeSpan.FromSeconds(30));

        /// <summary>
        /// Runs also when an assertion failed before Terminate was reached, so the process doesn't
        /// outlive the test. The client goes first, while its server still exists.
        /// </summary>
        public void Dispose()
        {
            http.Dispose();
            program.Dispose();
        }
    }

    /// <summary>
    /// Brings one entry each to verified, rejected and expired. With a single finisher there is no
    /// pair to rate, so the pool is decided and counted for all three players while their ratings
    /// stay put.
    /// </summary>
    [ServerFact]
    public async Task Refused_and_expired_entries_decide_a_pool_without_moving_ratings_when_one_finisher_is_left()
    {
        await using var pools = await PoolFixture.StartAsync(shared, "--verification", "replay", "--verifiers", "1");
        var players = new[] { await pools.Api.RegisterAsync("Fair"), await pools.Api.RegisterAsync("Bare"), await pools.Api.RegisterAsync("Gone") };
        var entries = new List<JsonElement>();
        foreach (var p in players) entries.Add(await PoolFixture.JoinAsync(pools.Api, p));
        long poolId = PoolId(entries[0]);
        // The replay is built for this code and this player, so it can't be made before the entry
        // exists.
        string code = entries[0].GetProperty("matchCode").GetString()!;
        // As if the matches had been played: the entries were issued a match's length ago.
        await pools.ExecuteAsync("UPDATE entries SET issued_at = issued_at - interval '5 minutes'");

        byte[] replay = VerificationFixture.ReplayFor(code, players[0].PlayerId);
        // Played online: its progress reached the server as it was played, so it is ranked.
        await VerificationFixture.ReportedAsync(pools.ExecuteAsync, EntryId(entries[0]), replay);
        // The submitted score is read out of the replay, so claim and evidence agree.
        Assert.Equal(HttpStatusCode.Created, (await pools.Api.SubmitAsync(players[0].Token, EntryId(entries[0]), VerificationFixture.ScoreOf(replay), replay)).Status);
        // A higher score with nothing to show for it is refused by the verifier.
        Assert.Equal(HttpStatusCode.Created, (await pools.Api.SubmitAsync(players[1].Token, EntryId(entries[1]), 99_999)).Status);
        // Two entries are handed in, but the third is still open, and that alone keeps the pool
        // from being decided.
        Assert.Equal("playing", (await pools.PoolAsync(poolId)).GetProperty("state").GetString());
        // The third never hands in a score; the pool waits for their entry to run out.
        await pools.ExecuteAsync("UPDATE entries SET expires_at = now() - interval '1 second' WHERE id = @e", ("e", Guid.Parse(EntryId(entries[2]))));

        var decided = await pools.DecidedAsync(poolId);
        var byPlayer = decided.GetProperty("standings").EnumerateArray().ToDictionary(s => s.GetProperty("playerId").GetInt64());
        Assert.Equal("verified", byPlayer[players[0].PlayerId].GetProperty("status").GetString());
        Assert.Equal(1, byPlayer[players[0].PlayerId].GetProperty("rank").GetInt32());
        Assert.Equal("rejected", byPlayer[players[1].PlayerId].GetProperty("status").GetString());
        // The rejected 99,999 is the highest number submitted, yet it gets no rank and doesn't
        // push the verified player off the first.
        Assert.Equal(JsonValueKind.Null, byPlayer[players[1].PlayerId].GetProperty("rank").ValueKind);
        Assert.Equal("expired", byPlayer[players[2].PlayerId].GetProperty("status").GetString());
        foreach (var p in players)
        {
            var profile = await pools.PlayerAsync(p.PlayerId);
            // Exactly a newcomer's 1500 and 350, compared without tolerance: the deviation must
            // not widen either, as it would in a rating period without games.
            Assert.Equal(1500, profile.GetProperty("rating").GetDouble());
            Assert.Equal(350, profile.GetProperty("deviation").GetDouble());
            Assert.Equal(1, profile.GetProperty("poolsDecided").GetInt32());
            Assert.Equal(JsonValueKind.Null, profile.GetProperty("rank").ValueKind);
        }
    }

    /// <summary>
    /// Stops the server when two of three seats are taken and one score is in, so the open pool,
    /// its members and the score must all come back from the database.
    /// </summary>
    [ServerFact]
    public async Task A_pool_begun_before_a_restart_fills_and_is_decided_after_it()
    {
        await using var pools = await PoolFixture.StartAsync(shared);
        var players = new[] { await pools.Api.RegisterAsync("One"), await pools.Api.RegisterAsync("Two"), await pools.Api.RegisterAsync("Three") };
        var first = new[] { await PoolFixture.JoinAsync(pools.Api, players[0]), await PoolFixture.JoinAsync(pools.Api, players[1]) };
        Assert.Equal(HttpStatusCode.Created, (await pools.Api.SubmitAsync(players[0].Token, EntryId(first[0]), 300)).Status);

        await pools.StopServerAsync(pools.Server);
        await pools.StartServerAsync();

        var third = await PoolFixture.JoinAsync(pools.Api, players[2]);
        // Joining the old pool, rather than opening a new one, shows that the restarted server
        // found the free seat.
        Assert.Equal(PoolId(first[0]), PoolId(third));
        Assert.Equal(HttpStatusCode.Created, (await pools.Api.SubmitAsync(players[1].Token, EntryId(first[1]), 200)).Status);
        Assert.Equal(HttpStatusCode.Created, (await pools.Api.SubmitAsync(players[2].Token, EntryId(third), 100)).Status);
        var decided = await pools.DecidedAsync(PoolId(third));
        // The scores 300, 200 and 100 have no ties, so the order of the standings is fully
        // determined.
        Assert.Equal([players[0].PlayerId, players[1].PlayerId, players[2].PlayerId],
            decided.GetProperty("standings").EnumerateArray().Select(s => s.GetProperty("playerId").GetInt64()));
    }

    /// <summary>
    /// The low player joins first, so a pool with free seats exists when the high one arrives; only
    /// the distance of 900 points between 2400 and a newcomer's 1500 speaks against sharing it.
    /// </summary>
    [ServerFact]
    public async Task A_player_far_above_an_open_pool_opens_a_pool_of_their_own()
    {
        await using var pools = await PoolFixture.StartAsync(shared);
        var low = await pools.Api.RegisterAsync("Low");
        var high = await pools.Api.RegisterAsync("High");
        // Set before the join, because the rating has to be in place when the pool is chosen. The
        // small deviation makes 2400 a well-settled rating rather than a guess.
        await pools.ExecuteAsync("UPDATE players SET rating = 2400, deviation = 60 WHERE id = @p", ("p", high.PlayerId));
        var first = await PoolFixture.JoinAsync(pools.Api, low);
        var second = await PoolFixture.JoinAsync(pools.Api, high);
        Assert.NotEqual(PoolId(first), PoolId(second));
    }

    /// <summary>
    /// The 400 cases are malformed: a pool combined with a match code, a pool flag that isn't a
    /// boolean, and an id that isn't a number. The cash game is well formed but forbidden, and the
    /// unknown ids are well formed but name nothing.
    /// </summary>
    [ServerTheory]
    [InlineData("POST", "/v1/entries", """{"pool":true,"matchCode":"123456","timeLimit":60,"mapSize":1,"cashGame":false}""", 400)]
    [InlineData("POST", "/v1/entries", """{"pool":"yes","timeLimit":60,"mapSize":1,"cashGame":false}""", 400)]
    [InlineData("POST", "/v1/entries", """{"pool":true,"timeLimit":60,"mapSize":1,"cashGame":true}""", 403)]
    [InlineData("GET", "/v1/pools/x1", null, 400)]
    [InlineData("GET", "/v1/pools/987654321", null, 404)]
    [InlineData("GET", "/v1/players/987654321", null, 404)]
    public async Task Bad_pool_requests_are_refused_plainly(string method, string path, string? body, int status)
    {
        var player = await shared.Api.RegisterAsync("Odd");
        // Sent as raw text, so the server gets the body exactly as the case spells it; the GET
        // cases have none.
        var answer = await shared.Api.SendRawAsync(new HttpMethod(method), path, player.Token, body);
        Assert.Equal((HttpStatusCode)status, answer.Status);
    }
}
