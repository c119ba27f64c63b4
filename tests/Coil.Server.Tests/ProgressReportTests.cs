using System.Net;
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
        await fixture.ScalarAsync<int>("UPDATE entries SET expires_at = now() + interval '1 second' WHERE id = @e RETURNING 1", ("e", id));

        foreach (var (frame, seconds) in new[] { (0, 0.0), (120, 2.0), (240, 4.0), (120, 2.0) })
            Assert.Equal(HttpStatusCode.NoContent, (await Report(server, ana.Token, entry, frame, seconds)).Status);
        Assert.Equal(3L, await fixture.ScalarAsync<long>("SELECT count(*) FROM progress_reports WHERE entry_id = @e", ("e", id)));
        Assert.Equal(4000, await fixture.ScalarAsync<int>("SELECT match_millis FROM progress_reports WHERE entry_id = @e AND frame = 240", ("e", id)));
        var open = await fixture.ScalarAsync<DateTime>("SELECT expires_at FROM entries WHERE id = @e", ("e", id));
        Assert.True(open > DateTime.UtcNow.AddMinutes(9), "open until " + open.ToString("O"));

        // Scored: reports no longer move the entry's end.
        await server.Api.SubmitAsync(ana.Token, entry, 0);
        await fixture.ScalarAsync<int>("UPDATE entries SET expires_at = now() WHERE id = @e RETURNING 1", ("e", id));
        await Report(server, ana.Token, entry, 360, 6.0);
        Assert.True(await fixture.ScalarAsync<DateTime>("SELECT expires_at FROM entries WHERE id = @e", ("e", id)) < DateTime.UtcNow.AddSeconds(5));
    }

    [ServerFact]
    public async Task A_report_for_no_entry_of_ones_own_or_out_of_range_is_refused_and_stores_nothing()
    {
        var ana = await fixture.Api.RegisterAsync("Reporter");
        var ben = await fixture.Api.RegisterAsync("Other");
        string entry = (await fixture.Api.EnterAsync(ana.Token, "PROG2")).GetProperty("entryId").GetString()!;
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
            Assert.True(answer.Status == status, $"{target} {System.Text.Json.JsonSerializer.Serialize(body)}: {answer.Status} {answer.Text}");
        }
        Assert.Equal(0L, await fixture.ScalarAsync<long>("SELECT count(*) FROM progress_reports WHERE entry_id = @e", ("e", Guid.Parse(entry))));
    }

    private static Task<Answer> Report(RunningServer server, string token, string entry, int frame, double seconds) =>
        server.Api.SendAsync(HttpMethod.Post, $"/v1/entries/{entry}/progress", token, new { frame, matchTime = seconds });
}
