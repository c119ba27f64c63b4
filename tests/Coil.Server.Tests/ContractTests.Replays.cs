/*
 * Checks the public list of a code's replays and the download of each, on the real server and on
 * the double. Three players submit under one code, the middle one without a replay, so the list
 * must skip that player yet keep the ranks of the full ranking. The bytes sent are kept per entry
 * id and compared with both the listed size and the downloaded file. Ids and codes with nothing to
 * offer must answer 404.
 */
using System.Net;
using System.Text.Json;
using Coil.Server.Tests.Support;
using Coil.TestSupport;

namespace Coil.Server.Tests;

public sealed partial class ContractTests
{
    [ServerTheory]
    [MemberData(nameof(Targets))]
    public async Task A_codes_top_replays_are_the_rankings_bests_with_a_replay_at_their_rank_and_each_downloads_as_sent(string target)
    {
        using var on = Target.Of(target, fixture);
        var api = on.Api;
        var ana = await api.RegisterAsync("Ana");
        var ben = await api.RegisterAsync("Ben");
        var cy = await api.RegisterAsync("Cy");
        // Ana's first entry only yields the code; her score goes in through Play like the others.
        string code = (await api.EnterAsync(ana.Token)).GetProperty("matchCode").GetString()!;
        var files = new Dictionary<string, byte[]>();

        // Enters the player under the shared code, submits, and keeps the replay sent in files,
        // keyed by entry id, for the later comparisons.
        async Task<string> Play(Registered who, int score, bool withReplay)
        {
            string entry = (await api.EnterAsync(who.Token, code)).GetProperty("entryId").GetString()!;
            // The player id is both the recorded player and the seed, so Ben's and Ana's
            // recordings are made from different inputs.
            byte[]? replay = withReplay ? BotReplays.RecordPlayer(code, (ulong)who.PlayerId, mapSize: 1, timeLimit: 30, seed: (int)who.PlayerId) : null;
            Assert.Equal(HttpStatusCode.Created, (await api.SubmitAsync(who.Token, entry, score, replay)).Status);
            if (replay != null) files[entry] = replay;
            return entry;
        }
        string benEntry = await Play(ben, 500, withReplay: true);
        string cyEntry = await Play(cy, 400, withReplay: false);   // ranked second, but nothing to race
        string anaEntry = await Play(ana, 300, withReplay: true);

        // Public, as the board's downloads are: no token.
        var top = await api.SendAsync(HttpMethod.Get, $"/v1/rankings/{code}/replays", null);
        Assert.Equal(HttpStatusCode.OK, top.Status);
        Assert.Equal(Sorted("matchCode", "replays"), Names(top.Body));
        Assert.Equal(Sorted("rank", "playerId", "displayName", "score", "entryId", "bytes", "submittedAt"), Names(top.Body.GetProperty("replays")[0]));
        // Turns each row into a tuple, so one assertion covers values, order and row count
        // together.
        var rows = top.Body.GetProperty("replays").EnumerateArray()
            .Select(r => (r.GetProperty("rank").GetInt32(), r.GetProperty("displayName").GetString()!, r.GetProperty("score").GetInt32(), r.GetProperty("entryId").GetString()!, r.GetProperty("bytes").GetInt32()))
            .ToArray();
        // Ana is at rank 3, not 2, because Cy's 400 still counts. The bytes field is the length of
        // the replay itself, not of its base64 text.
        Assert.Equal(new[] { (1, "Ben", 500, benEntry, files[benEntry].Length), (3, "Ana", 300, anaEntry, files[anaEntry].Length) }, rows);
        // The lower-case code must find the same ranking, and the limit counts listed replays.
        var first = await api.SendAsync(HttpMethod.Get, $"/v1/rankings/{code.ToLowerInvariant()}/replays?limit=1", null);
        Assert.Single(first.Body.GetProperty("replays").EnumerateArray());

        foreach (string entry in new[] { benEntry, anaEntry })
        {
            var (status, type, bytes) = await api.GetBytesAsync("/v1/replays/" + entry);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal("application/octet-stream", type);
            Assert.Equal(files[entry], bytes);
        }
        // No replay, no such entry, not an entry id, no such code: a refusal, never a file.
        foreach (string path in new[] { "/v1/replays/" + cyEntry, "/v1/replays/" + Guid.NewGuid(), "/v1/replays/not-an-entry", "/v1/rankings/NEVERSEEN1/replays" })
        {
            // Even the malformed id is a 404 here, whereas a submission to a malformed entry id is
            // a 400.
            var refused = await api.SendAsync(HttpMethod.Get, path, null);
            Assert.Equal(HttpStatusCode.NotFound, refused.Status);
            Assert.NotEmpty(refused.Error);
        }
    }
}
