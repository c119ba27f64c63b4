/*
 * Checks what the server does with the progress reports of a match: it stores them with their
 * arrival, lets them extend the entry, counts them against an allowance and refuses bad ones.
 * Reports are answered before they are in the table, so the tests call WrittenAsync before reading
 * rows, except where a submission itself must force the write. Report posts to whichever server a
 * test names, while the fixture's queries and ArrivalsAsync read the database. Servers started
 * inside a test use the fixture's connection string, so those queries see their rows too.
 */
using System.Net;
using Coil.Server.Database;
using Coil.Server.Tests.Support;

namespace Coil.Server.Tests;

/// <summary>The progress reports of a match being played: kept with their arrival, and keeping the entry open.</summary>
[Collection(ServerGroup.Name)]
public sealed class ProgressReportTests(ServerFixture fixture)
{
    [ServerFact]
    public async Task A_report_is_kept_with_its_arrival_and_keeps_a_playing_entry_open_while_a_scored_one_stays_as_it_was()
    {
        // The shortest grace: without its reports, a long match would outlive its entry.
        await using var server = await RunningServer.StartAsync(fixture.ConnectionString, "--entry-grace-minutes", "1");
        var ana = await server.Api.RegisterAsync("Reporter");
        string entry = (await server.Api.EnterAsync(ana.Token, "PROG1", timeLimit: 60)).GetProperty("entryId").GetString()!;
        var id = Guid.Parse(entry);
        // Brings the end down to a second from now, so any later end can only come from a report.
        // RETURNING gives the scalar helper a value to read from an UPDATE.
        await fixture.ScalarAsync<int>("UPDATE entries SET expires_at = now() + interval '1 second' WHERE id = @e RETURNING 1", ("e", id));

        var before = DateTime.UtcNow;
        // Four reports over three frames. The repeated frame 120 is answered like the others but
        // must not add or replace a row.
        foreach (var (frame, seconds) in new[] { (0, 0.0), (120, 2.0), (240, 4.0), (120, 2.0) })
            Assert.Equal(HttpStatusCode.NoContent, (await Report(server, ana.Token, entry, frame, seconds)).Status);
        // Answered at once, written with the others a moment later.
        await WrittenAsync(id, 3);
        // The counter on the entry takes in the repeat, so it says 4 where the table holds 3 rows.
        Assert.Equal(4, await fixture.ScalarAsync<int>("SELECT progress_reports FROM entries WHERE id = @e", ("e", id)));
        // Match time is sent in seconds and kept in whole milliseconds: 4.0 becomes 4000.
        Assert.Equal(4000, await fixture.ScalarAsync<int>("SELECT match_millis FROM progress_reports WHERE entry_id = @e AND frame = 240", ("e", id)));
        // Each keeps the time it arrived; frame 120 its first.
        var arrivals = await ArrivalsAsync(id);
        Assert.Equal(new[] { 0, 120, 240 }, arrivals.Select(a => a.Frame));
        // A second of slack at either end allows for a database clock that differs slightly from
        // the test's.
        Assert.True(arrivals.All(a => a.ArrivedAt >= before.AddSeconds(-1) && a.ArrivedAt <= DateTime.UtcNow.AddSeconds(1)), string.Join(", ", arrivals));
        Assert.True(arrivals[0].ArrivedAt <= arrivals[1].ArrivedAt && arrivals[1].ArrivedAt <= arrivals[2].ArrivedAt, string.Join(", ", arrivals));
        var open = await fixture.ScalarAsync<DateTime>("SELECT expires_at FROM entries WHERE id = @e", ("e", id));
        // With one minute of grace and an end set to one second, more than nine minutes ahead
        // shows that the reports moved it.
        Assert.True(open > DateTime.UtcNow.AddMinutes(9), "open until " + open.ToString("O"));

        // Scored: reports no longer move the entry's end.
        await server.Api.SubmitAsync(ana.Token, entry, 0);
        await fixture.ScalarAsync<int>("UPDATE entries SET expires_at = now() WHERE id = @e RETURNING 1", ("e", id));
        await Report(server, ana.Token, entry, 360, 6.0);
        // The late report is still stored, as the fourth row. Waiting for it matters: read too
        // early, the end would look unmoved merely because nothing had been written yet.
        await WrittenAsync(id, 4);
        Assert.True(await fixture.ScalarAsync<DateTime>("SELECT expires_at FROM entries WHERE id = @e", ("e", id)) < DateTime.UtcNow.AddSeconds(5));
    }

    /// <summary>A submission right behind its match's last reports: they are written before it, so its verdict reads them.</summary>
    [ServerFact]
    public async Task Reports_answered_but_not_yet_written_are_written_before_their_entrys_submission()
    {
        var ana = await fixture.Api.RegisterAsync("Reporter");
        string entry = (await fixture.Api.EnterAsync(ana.Token, "PROG3")).GetProperty("entryId").GetString()!;
        var id = Guid.Parse(entry);
        // Frames 0 to 3480, two seconds of match time apart, sent without waiting for any to be
        // written.
        for (int k = 0; k < 30; k++)
            Assert.Equal(HttpStatusCode.NoContent, (await Report(fixture.Server, ana.Token, entry, 120 * k, 2.0 * k)).Status);
        Assert.Equal(HttpStatusCode.Created, (await fixture.Api.SubmitAsync(ana.Token, entry, 100)).Status);
        // There is deliberately no WrittenAsync before this query, since waiting would hide
        // reports written after the submission. The join counts those that arrived no later than
        // it, and all 30 must be there.
        Assert.Equal(30L, await fixture.ScalarAsync<long>("""
            SELECT count(*) FROM progress_reports r JOIN submissions s ON s.entry_id = r.entry_id
            WHERE r.entry_id = @e AND r.arrived_at <= s.submitted_at
            """, ("e", id)));
    }

    /// <summary>
    /// The count a match may take is kept as the reports are answered, not as they are written; a
    /// node that did not issue the entry reads the count so far with its owner.
    /// </summary>
    [ServerFact]
    public async Task The_report_past_an_entrys_allowance_is_409_and_is_not_kept()
    {
        var ana = await fixture.Api.RegisterAsync("Reporter");
        string entry = (await fixture.Api.EnterAsync(ana.Token, "PROG4")).GetProperty("entryId").GetString()!;
        var id = Guid.Parse(entry);
        // Sets the count one short of the limit, so exactly one more report fits, without sending
        // the rest.
        await fixture.ScalarAsync<int>("UPDATE entries SET progress_reports = @n - 1 WHERE id = @e RETURNING 1", ("n", ProgressReports.MaxPerEntry), ("e", id));
        // Started after the update and not the issuer of the entry, so it has to take the count
        // from the database.
        await using var other = await RunningServer.StartAsync(fixture.ConnectionString);
        Assert.Equal(HttpStatusCode.NoContent, (await Report(other, ana.Token, entry, 10, 0.2)).Status);
        // Sent straight after the last allowed report, which may not be written yet, so a limit
        // that counted stored rows could let it through.
        var refused = await Report(other, ana.Token, entry, 20, 0.4);
        Assert.Equal(HttpStatusCode.Conflict, refused.Status);
        Assert.Equal($"this entry has taken its {ProgressReports.MaxPerEntry} progress reports", refused.Error);
        await WrittenAsync(id, 1);
        Assert.Equal(new[] { 10 }, (await ArrivalsAsync(id)).Select(a => a.Frame));
    }

    /// <summary>Waits (bounded) until the entry's reports are written.</summary>
    private async Task WrittenAsync(Guid entry, long count)
    {
        // Polls every 20 milliseconds and fails after 20 seconds. It returns on at least the given
        // number of rows, so a caller that needs an exact number checks that itself.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (await fixture.ScalarAsync<long>("SELECT count(*) FROM progress_reports WHERE entry_id = @e", ("e", entry)) < count)
        {
            Assert.True(DateTime.UtcNow < until, $"the reports of {entry} were not written");
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// Sorted by frame and not by arrival, so that a caller comparing neighbouring arrival times
    /// really tests their order.
    /// </summary>
    private async Task<List<(int Frame, DateTime ArrivedAt)>> ArrivalsAsync(Guid entry)
    {
        var found = new List<(int, DateTime)>();
        await using var db = Npgsql.NpgsqlDataSource.Create(fixture.ConnectionString);
        await using var command = db.CreateCommand("SELECT frame, arrived_at FROM progress_reports WHERE entry_id = @e ORDER BY frame");
        command.Parameters.AddWithValue("e", entry);
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync()) found.Add((reader.GetInt32(0), reader.GetDateTime(1)));
        return found;
    }

    [ServerFact]
    public async Task A_report_for_no_entry_of_ones_own_or_out_of_range_is_refused_and_stores_nothing()
    {
        var ana = await fixture.Api.RegisterAsync("Reporter");
        var ben = await fixture.Api.RegisterAsync("Other");
        string entry = (await fixture.Api.EnterAsync(ana.Token, "PROG2")).GetProperty("entryId").GetString()!;
        // Each case departs from a valid report in one respect: someone else's token, an unknown
        // or unreadable entry id, a frame below or above its range or not a number, and a match
        // time that is missing or negative.
        var cases = new (string Token, string Entry, object Body, HttpStatusCode Status)[]
        {
            (ben.Token, entry, new { frame = 10, matchTime = 1.0 }, HttpStatusCode.Forbidden),
            (ana.Token, Guid.NewGuid().ToString(), new { frame = 10, matchTime = 1.0 }, HttpStatusCode.NotFound),
            (ana.Token, "not-a-uuid", new { frame = 10, matchTime = 1.0 }, HttpStatusCode.BadRequest),
            (ana.Token, entry, new { frame = -1, matchTime = 1.0 }, HttpStatusCode.BadRequest),
            (ana.Token, entry, new { frame = 2_000_000, matchTime = 1.0 }, HttpStatusCode.BadRequest),
            (ana.Token, entry, new { frame = 10 }, HttpStatusCode.BadRequest),
            (ana.Token, entry, new { frame = 10, matchTime = -3.0 }, HttpStatusCode.BadRequest),
            (ana.Token, entry, new { frame = "ten", matchTime = 1.0 }, HttpStatusCode.BadRequest),
        };
        foreach (var (token, target, body, status) in cases)
        {
            var answer = await fixture.Api.SendAsync(HttpMethod.Post, $"/v1/entries/{target}/progress", token, body);
            // Compared by hand rather than with Assert.Equal so that the message can name the case
            // and quote the answer.
            Assert.True(answer.Status == status, $"{target} {System.Text.Json.JsonSerializer.Serialize(body)}: {answer.Status} {answer.Text}");
        }
        Assert.Equal(0L, await fixture.ScalarAsync<long>("SELECT count(*) FROM progress_reports WHERE entry_id = @e", ("e", Guid.Parse(entry))));
    }

    /// <summary>
    /// Returns the answer unchecked, because some callers expect a refusal. The property names of
    /// the anonymous object become the JSON fields frame and matchTime.
    /// </summary>
    private static Task<Answer> Report(RunningServer server, string token, string entry, int frame, double seconds) =>
        server.Api.SendAsync(HttpMethod.Post, $"/v1/entries/{entry}/progress", token, new { frame, matchTime = seconds });
}
