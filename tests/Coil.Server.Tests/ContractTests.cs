using System.Text.Json;
using Coil.Server.Tests.Support;

namespace Coil.Server.Tests;

/// <summary>The answers' field names the game's client reads (docs/SERVER.md): renaming one breaks it.</summary>
[Collection(ServerGroup.Name)]
public sealed class ContractTests(ServerFixture fixture)
{
    private static string[] Names(JsonElement e) => e.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal).ToArray();

    private static string[] Sorted(params string[] names) => names.Order(StringComparer.Ordinal).ToArray();

    [ServerFact]
    public async Task Every_answer_carries_the_documented_fields()
    {
        var created = await fixture.Api.SendAsync(HttpMethod.Post, "/v1/players", null, new { displayName = "Shape" });
        Assert.Equal(Sorted("playerId", "displayName", "token"), Names(created.Body));
        Assert.True(created.Response.Headers.CacheControl?.NoStore);
        string token = created.Body.GetProperty("token").GetString()!;

        var me = await fixture.Api.SendAsync(HttpMethod.Get, "/v1/players/me", token);
        Assert.Equal(Sorted("playerId", "displayName", "cashGamesEnabled", "musicVolume", "sfxVolume"), Names(me.Body));

        var entry = await fixture.Api.EnterAsync(token);
        string[] entryFields = Sorted("entryId", "matchCode", "timeLimit", "mapSize", "cashGame", "issuedAt", "expiresAt", "submission", "poolId");
        Assert.Equal(entryFields, Names(entry));
        Assert.True(Guid.TryParse(entry.GetProperty("entryId").GetString(), out _));

        var submission = await fixture.Api.SubmitAsync(token, entry.GetProperty("entryId").GetString()!, 10);
        string[] submissionFields = Sorted("submissionId", "entryId", "score", "status", "reason", "submittedAt", "notRanked");
        Assert.Equal(submissionFields, Names(submission.Body));
        Assert.Equal(JsonValueKind.Null, submission.Body.GetProperty("reason").ValueKind);
        Assert.EndsWith("Z", submission.Body.GetProperty("submittedAt").GetString(), StringComparison.Ordinal);

        var read = await fixture.Api.SendAsync(HttpMethod.Get, "/v1/entries/" + entry.GetProperty("entryId").GetString(), token);
        Assert.Equal(entryFields, Names(read.Body));
        Assert.Equal(submissionFields, Names(read.Body.GetProperty("submission")));

        var ranking = await fixture.Api.SendAsync(HttpMethod.Get, "/v1/rankings/" + entry.GetProperty("matchCode").GetString(), token);
        Assert.Equal(Sorted("matchCode", "total", "ranking"), Names(ranking.Body));
        Assert.Equal(Sorted("rank", "playerId", "displayName", "score", "status", "entryId"), Names(ranking.Body.GetProperty("ranking")[0]));

        Assert.Equal(new[] { "bestScore" }, Names((await fixture.Api.SendAsync(HttpMethod.Get, "/v1/players/me/best", token)).Body));
        Assert.Equal(new[] { "values" }, Names((await fixture.Api.SendAsync(HttpMethod.Get, "/v1/players/me/progression/PlayerData?keys=games_played", token)).Body));
        Assert.Equal(Sorted("status", "schemaVersion"), Names((await fixture.Api.SendAsync(HttpMethod.Get, "/healthz", null)).Body));
    }
}
