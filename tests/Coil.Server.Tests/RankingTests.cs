/*
 * Plays real matches through the HTTP API and checks the ranking that the server builds for a
 * match code. The tests register players, enter them under a shared code, submit scores through
 * the local Play helper, and then read the ranking and the personal best back as JSON. They share
 * one server and database with the rest of the collection, so the ranking checks rest on a freshly
 * issued code, which keeps other tests' scores out of the counts.
 */
using System.Net;
using Coil.Server.Tests.Support;

namespace Coil.Server.Tests;

[Collection(ServerGroup.Name)]
public sealed class RankingTests(ServerFixture fixture)
{
    [ServerFact]
    public async Task Two_players_on_one_code_see_one_ranking_of_each_players_best()
    {
        var ana = await fixture.Api.RegisterAsync("Ana");
        var ben = await fixture.Api.RegisterAsync("Ben");
        var cy = await fixture.Api.RegisterAsync("Cy");
        // Entering without a code makes the server issue one. This entry of Ana's is not scored:
        // Play enters her again under the same code.
        string code = (await fixture.Api.EnterAsync(ana.Token)).GetProperty("matchCode").GetString()!;

        async Task Play(Registered who, int score)
        {
            // A new entry per call lets one player score twice on a code, because a second,
            // different score on the same entry is a conflict.
            string entry = (await fixture.Api.EnterAsync(who.Token, code)).GetProperty("entryId").GetString()!;
            Assert.Equal(HttpStatusCode.Created, (await fixture.Api.SubmitAsync(who.Token, entry, score)).Status);
        }
        await Play(ana, 300);
        await Play(ben, 500);
        await Play(ana, 200);   // lower than Ana's best: her 300 stands
        await Play(cy, 300);    // ties Ana, came later: ranked after her with the same rank

        foreach (var viewer in new[] { ana, ben })
        {
            var answer = await fixture.Api.SendAsync(HttpMethod.Get, $"/v1/rankings/{code}", viewer.Token);
            Assert.Equal(HttpStatusCode.OK, answer.Status);
            Assert.Equal(code, answer.Body.GetProperty("matchCode").GetString());
            // Four submissions were made by three players, so the total counts players and not
            // submissions.
            Assert.Equal(3, answer.Body.GetProperty("total").GetInt32());
            var lines = answer.Body.GetProperty("ranking").EnumerateArray()
                .Select(l => (l.GetProperty("rank").GetInt32(), l.GetProperty("displayName").GetString()!, l.GetProperty("score").GetInt32(), l.GetProperty("status").GetString()!))
                .ToArray();
            // Tuples compare by value, so this checks order, rank, name, score and status
            // together. The tie at 300 gives rank 2 twice.
            Assert.Equal(new[] { (1, "Ben", 500, "verified"), (2, "Ana", 300, "verified"), (2, "Cy", 300, "verified") }, lines);
        }

        // The limit shortens the list but not the total: one line comes back while the total stays
        // 3.
        var limited = await fixture.Api.SendAsync(HttpMethod.Get, $"/v1/rankings/{code}?limit=1", ana.Token);
        Assert.Equal(3, limited.Body.GetProperty("total").GetInt32());
        Assert.Single(limited.Body.GetProperty("ranking").EnumerateArray());

        var best = await fixture.Api.SendAsync(HttpMethod.Get, "/v1/players/me/best", ana.Token);
        Assert.Equal(300, best.Body.GetProperty("bestScore").GetInt32());
    }

    [ServerFact]
    public async Task A_code_entered_but_not_yet_scored_has_an_empty_ranking_and_an_unknown_one_is_404()
    {
        var player = await fixture.Api.RegisterAsync();
        string code = (await fixture.Api.EnterAsync(player.Token)).GetProperty("matchCode").GetString()!;
        var empty = await fixture.Api.SendAsync(HttpMethod.Get, $"/v1/rankings/{code}", player.Token);
        Assert.Equal(0, empty.Body.GetProperty("total").GetInt32());
        Assert.Empty(empty.Body.GetProperty("ranking").EnumerateArray());
        // An entered code answers with an empty list, whereas a code that no entry was made for is
        // not found.
        Assert.Equal(HttpStatusCode.NotFound, (await fixture.Api.SendAsync(HttpMethod.Get, "/v1/rankings/NEVERSEEN1", player.Token)).Status);
        var best = await fixture.Api.SendAsync(HttpMethod.Get, "/v1/players/me/best", player.Token);
        // A player without a score gets an explicit JSON null, which differs from 0 and from a
        // missing property.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, best.Body.GetProperty("bestScore").ValueKind);
    }
}
