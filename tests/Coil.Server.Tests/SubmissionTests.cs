/*
 * Submits scores over HTTP and then reads the stored rows with SQL, so both the answer and what
 * was kept are checked. An entry holds one submission: the first is stored, the same one again is
 * answered as a repeat, and a different one conflicts. Each test registers its own player and
 * enters its own match, so tests on the shared database do not disturb each other. The restart
 * test runs two servers in turn on a new database. The second class sends the replay as raw bytes
 * and shows that it matches the JSON form.
 */
using System.Net;
using Coil.Server.Tests.Support;

namespace Coil.Server.Tests;

/// <summary>
/// Tries the rule of one submission per entry against repeats, races, expiry and a restart. xUnit
/// does not run classes of one collection in parallel, and they share its fixture.
/// </summary>
[Collection(ServerGroup.Name)]
public sealed class SubmissionTests(ServerFixture fixture)
{
    /// <summary>
    /// Sent and later compared byte for byte with the stored column, so no test may change it in
    /// place.
    /// </summary>
    private static readonly byte[] Replay = { 0x43, 0x52, 0x50, 0x31, 0, 1, 2, 3, 255 };

    [ServerFact]
    public async Task The_first_submission_is_created_a_repeat_answers_the_same_and_a_different_one_conflicts()
    {
        var player = await fixture.Api.RegisterAsync();
        string entry = (await fixture.Api.EnterAsync(player.Token)).GetProperty("entryId").GetString()!;

        // The key is stored with the row, but the repeats below come with another key or none and
        // still match: the content decides.
        var first = await fixture.Api.SubmitAsync(player.Token, entry, 1234, Replay, "key-1");
        Assert.Equal(HttpStatusCode.Created, first.Status);
        Assert.Equal("verified", first.Body.GetProperty("status").GetString());
        Assert.Equal(entry, first.Body.GetProperty("entryId").GetString());

        // The same score again, with its replay or without it (a client that kept only the score).
        foreach (var repeat in new[]
        {
            await fixture.Api.SubmitAsync(player.Token, entry, 1234, Replay, "key-2"),
            await fixture.Api.SubmitAsync(player.Token, entry, 1234, null),
        })
        {
            Assert.Equal(HttpStatusCode.OK, repeat.Status);
            // Only the status differs, 200 instead of 201. The body is the same text, so a client
            // that lost the first answer gets it again in full.
            Assert.Equal(first.Text, repeat.Text);
        }

        foreach (var different in new[]
        {
            await fixture.Api.SubmitAsync(player.Token, entry, 1235, Replay),
            await fixture.Api.SubmitAsync(player.Token, entry, 1235, null),
            await fixture.Api.SubmitAsync(player.Token, entry, 1234, new byte[] { 9 }),
        })
        {
            // Either another score or another replay is enough to conflict. Leaving the replay out
            // is not a difference by itself, as the repeat with 1234 and null showed.
            Assert.Equal(HttpStatusCode.Conflict, different.Status);
            Assert.NotEmpty(different.Error);
        }

        // Six submissions have been sent by now, and one row remains.
        Assert.Equal(1, await fixture.ScalarAsync<long>("SELECT count(*) FROM submissions WHERE entry_id = @e", ("e", Guid.Parse(entry))));
        Assert.Equal(Replay, await fixture.ScalarAsync<byte[]>("SELECT replay FROM submissions WHERE entry_id = @e", ("e", Guid.Parse(entry))));
        // The repeat sent with key-2 did not replace the key of the first.
        Assert.Equal("key-1", await fixture.ScalarAsync<string>("SELECT idempotency_key FROM submissions WHERE entry_id = @e", ("e", Guid.Parse(entry))));
    }

    [ServerFact]
    public async Task A_replay_sent_after_a_score_stored_without_one_is_a_conflict()
    {
        var player = await fixture.Api.RegisterAsync();
        string entry = (await fixture.Api.EnterAsync(player.Token)).GetProperty("entryId").GetString()!;
        Assert.Equal(HttpStatusCode.Created, (await fixture.Api.SubmitAsync(player.Token, entry, 40, null)).Status);
        // The order matters: a score without a replay may follow one stored with it, but a replay
        // may not follow a score stored without one, even when the score is equal.
        Assert.Equal(HttpStatusCode.Conflict, (await fixture.Api.SubmitAsync(player.Token, entry, 40, Replay)).Status);
        // The refused replay was not added to the stored row either.
        Assert.Null(await fixture.ScalarAsync<byte[]>("SELECT replay FROM submissions WHERE entry_id = @e", ("e", Guid.Parse(entry))));
    }

    [ServerFact]
    public async Task Concurrent_repeats_of_one_submission_store_it_once()
    {
        var player = await fixture.Api.RegisterAsync();
        string entry = (await fixture.Api.EnterAsync(player.Token)).GetProperty("entryId").GetString()!;
        // WhenAll runs through the sequence and starts all eight calls before waiting for any, so
        // they can reach the server together.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => fixture.Api.SubmitAsync(player.Token, entry, 777)));
        // One call stores the row and gets 201; the other seven must get 200, not a conflict or a
        // server error.
        Assert.Single(answers, a => a.Status == HttpStatusCode.Created);
        Assert.All(answers, a => Assert.True(a.Status is HttpStatusCode.Created or HttpStatusCode.OK, a.Text));
        // The calls that did not store the row still report the id of the one that did.
        Assert.Single(answers.Select(a => a.Body.GetProperty("submissionId").GetString()).Distinct());
        Assert.Equal(1, await fixture.ScalarAsync<long>("SELECT count(*) FROM submissions WHERE entry_id = @e", ("e", Guid.Parse(entry))));
    }

    [ServerFact]
    public async Task An_expired_entry_takes_no_new_score_but_still_answers_a_repeat()
    {
        var player = await fixture.Api.RegisterAsync();
        string scored = (await fixture.Api.EnterAsync(player.Token)).GetProperty("entryId").GetString()!;
        // Two entries of one player, only one of them scored before both expire, so the two
        // outcomes differ by nothing else.
        string unscored = (await fixture.Api.EnterAsync(player.Token)).GetProperty("entryId").GetString()!;
        await fixture.Api.SubmitAsync(player.Token, scored, 50);
        // Moves the entries into the past instead of waiting. Issue time moves too, so it stays
        // before the expiry, and the filter on the player leaves other tests' entries alone.
        await fixture.ScalarAsync<int>("UPDATE entries SET issued_at = now() - interval '3 days', expires_at = now() - interval '1 day' WHERE player_id = @p",
            ("p", player.PlayerId));

        Assert.Equal(HttpStatusCode.Conflict, (await fixture.Api.SubmitAsync(player.Token, unscored, 50)).Status);
        // The submission is already stored, so expiry does not stop the server from answering it
        // again.
        Assert.Equal(HttpStatusCode.OK, (await fixture.Api.SubmitAsync(player.Token, scored, 50)).Status);
    }

    [ServerFact]
    public async Task The_server_restarted_between_entry_and_submission_loses_nothing()
    {
        // A database of its own, because this test starts its servers itself, one after the other.
        string db = fixture.NewDatabase();
        var player = default(Registered)!;
        string entry, code;
        // The block disposes the first server before the second starts, so whatever was held only
        // in memory is lost and the checks below rest on the database.
        await using (var before = await RunningServer.StartAsync(db))
        {
            player = await before.Api.RegisterAsync("Restart");
            // Neither value is the helper's default (60 and 2), so the 180 read back later must be
            // the one sent here.
            var entered = await before.Api.EnterAsync(player.Token, null, timeLimit: 180, mapSize: 3);
            entry = entered.GetProperty("entryId").GetString()!;
            code = entered.GetProperty("matchCode").GetString()!;
            await before.Api.SendAsync(HttpMethod.Put, "/v1/players/me/progression/PlayerData", player.Token, new { values = new { selected_snake_index = 4 } });
        }
        await using var after = await RunningServer.StartAsync(db);
        var submitted = await after.Api.SubmitAsync(player.Token, entry, 4321);
        Assert.Equal(HttpStatusCode.Created, submitted.Status);
        var read = await after.Api.SendAsync(HttpMethod.Get, "/v1/entries/" + entry, player.Token);
        Assert.Equal(180, read.Body.GetProperty("timeLimit").GetInt32());
        var ranking = await after.Api.SendAsync(HttpMethod.Get, "/v1/rankings/" + code, player.Token);
        Assert.Equal(4321, ranking.Body.GetProperty("ranking")[0].GetProperty("score").GetInt32());
        var progression = await after.Api.SendAsync(HttpMethod.Get, "/v1/players/me/progression/PlayerData?keys=selected_snake_index,games_played", player.Token);
        // Sent as the number 4, read back as text.
        Assert.Equal("4", progression.Body.GetProperty("values").GetProperty("selected_snake_index").GetString());
        // The test never sends games_played; the server itself has counted the one game.
        Assert.Equal("1", progression.Body.GetProperty("values").GetProperty("games_played").GetString());
    }
}

/// <summary>The replay sent as its own bytes, beside the older JSON form with base64 text.</summary>
[Collection(ServerGroup.Name)]
public sealed class ReplayBodyTests(ServerFixture fixture)
{
    private static readonly byte[] Replay = { 0x43, 0x52, 0x50, 0x31, 0, 1, 2, 3, 255 };

    /// <summary>
    /// Each row has one thing wrong, and the rest would be accepted. The large body is 768 * 1024 +
    /// 1 = 786433 bytes. An empty body is refused with 400, not taken as a score without a replay.
    /// </summary>
    public static TheoryData<string, string, byte[], string, int> Refusals => new()
    {
        // name, query, body, content type, status
        { "score missing", "", Replay, "application/octet-stream", 400 },
        { "score not a number", "?score=many", Replay, "application/octet-stream", 400 },
        { "score given twice", "?score=1&score=2", Replay, "application/octet-stream", 400 },
        { "score negative", "?score=-1", Replay, "application/octet-stream", 400 },
        { "score over the bound", "?score=10000001", Replay, "application/octet-stream", 400 },
        { "empty replay", "?score=1", Array.Empty<byte>(), "application/octet-stream", 400 },
        { "replay over its limit", "?score=1", new byte[768 * 1024 + 1], "application/octet-stream", 413 },
        { "a form a web page could send", "?score=1", Replay, "text/plain", 415 },
    };

    [ServerTheory]
    [MemberData(nameof(Refusals))]
    public async Task A_bad_bytes_submission_is_refused_with_a_reason_and_nothing_is_stored(string name, string query, byte[] body, string contentType, int status)
    {
        var player = await fixture.Api.RegisterAsync();
        string entry = (await fixture.Api.EnterAsync(player.Token)).GetProperty("entryId").GetString()!;
        var answer = await fixture.Api.SubmitBytesAsync(player.Token, entry, query, body, contentType);
        // Assert.True is used for its message, which names the case and shows the server's answer.
        Assert.True((int)answer.Status == status, $"{name}: {(int)answer.Status} {answer.Text}");
        Assert.NotEmpty(answer.Error);
        // The entry was open and unscored, so any row here would come from the refused request.
        Assert.Equal(0L, await fixture.ScalarAsync<long>("SELECT count(*) FROM submissions WHERE entry_id = @e", ("e", Guid.Parse(entry))));
    }

    [ServerFact]
    public async Task Bytes_and_base64_are_one_replay_to_the_server()
    {
        var player = await fixture.Api.RegisterAsync();
        string entry = (await fixture.Api.EnterAsync(player.Token)).GetProperty("entryId").GetString()!;

        // The body is the replay and nothing else, so the score travels in the query. Only this
        // call has a key; the repeats below must match by content.
        var first = await fixture.Api.SubmitBytesAsync(player.Token, entry, "?score=77", Replay, idempotencyKey: "bytes-1");
        Assert.Equal(HttpStatusCode.Created, first.Status);
        // The column holds the raw bytes, the same as after a base64 submission, which is what
        // lets the two forms be compared.
        Assert.Equal(Replay, await fixture.ScalarAsync<byte[]>("SELECT replay FROM submissions WHERE entry_id = @e", ("e", Guid.Parse(entry))));

        // The older form with the same replay is the same submission; another replay in either form is not.
        Assert.Equal(HttpStatusCode.OK, (await fixture.Api.SubmitAsync(player.Token, entry, 77, Replay)).Status);
        Assert.Equal(HttpStatusCode.OK, (await fixture.Api.SubmitBytesAsync(player.Token, entry, "?score=77", Replay)).Status);
        // The score is still 77, so the different replay alone causes the conflict, here as bytes
        // and next as base64.
        Assert.Equal(HttpStatusCode.Conflict, (await fixture.Api.SubmitBytesAsync(player.Token, entry, "?score=77", new byte[] { 9 })).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await fixture.Api.SubmitAsync(player.Token, entry, 77, new byte[] { 9 })).Status);
    }
}
