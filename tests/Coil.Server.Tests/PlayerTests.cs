/*
 * Covers registration, the handling of the player's token, the profile with its volumes, and the
 * health answer. Tests call the shared server over HTTP and look into the database or the server's
 * log where an answer cannot show what was kept. Each player test registers a player of its own,
 * so the tests do not depend on each other's data.
 */
using System.Net;
using Coil.Server.Tests.Support;

namespace Coil.Server.Tests;

[Collection(ServerGroup.Name)]
public sealed class PlayerTests(ServerFixture fixture)
{
    /// <summary>
    /// Names lose characters outside the permitted set, are trimmed and are cut to 24 characters; a
    /// name with nothing left becomes "Player". In the third row the quote, bracket and semicolons
    /// go, and the cut then takes the final s of "players", since "Robert DROP TABLE players" has
    /// 25 characters.
    /// </summary>
    [ServerTheory]
    [InlineData("Ana", "Ana")]
    [InlineData("  Ann-Marie <O.>  ", "Ann-Marie O.")]
    [InlineData("Robert'); DROP TABLE players;--", "Robert DROP TABLE player")]
    [InlineData("a very long display name that goes on", "a very long display name")]
    [InlineData("!!!", "Player")]
    public async Task Registration_cleans_the_name_as_the_local_platform_does(string sent, string stored)
    {
        var player = await fixture.Api.RegisterAsync(sent);
        Assert.Equal(stored, player.DisplayName);
        // The upper bound, 2^53 - 1, is the largest id that JSON readers using doubles can still
        // tell apart from its neighbours.
        Assert.InRange(player.PlayerId, 1, (1L << 53) - 1);
        Assert.Matches("^[A-Za-z0-9_-]{43}$", player.Token);
        var me = await fixture.Api.SendAsync(HttpMethod.Get, "/v1/players/me", player.Token);
        Assert.Equal(stored, me.Body.GetProperty("displayName").GetString());
        // The table must still exist after a name containing DROP TABLE has been registered.
        Assert.Equal(1, await fixture.ScalarAsync<long>("SELECT count(*) FROM pg_tables WHERE tablename = 'players'"));
    }

    [ServerFact]
    public async Task The_token_is_kept_only_as_its_hash_and_never_logged()
    {
        var player = await fixture.Api.RegisterAsync("Secretive");
        await fixture.Api.SendAsync(HttpMethod.Get, "/v1/players/me", player.Token);
        byte[] stored = (await fixture.ScalarAsync<byte[]>("SELECT token_hash FROM players WHERE id = @id", ("id", player.PlayerId)))!;
        // The hash is taken over the token's text as ASCII bytes, not over any bytes the text may
        // encode.
        Assert.Equal(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(player.Token)), stored);
        // Looks for the plain token inside the hash column and as a display name; position gives 0
        // when it is not found.
        Assert.Equal(0, await fixture.ScalarAsync<long>(
            "SELECT count(*) FROM players WHERE position(convert_to(@t, 'UTF8') in token_hash) > 0 OR display_name = @t", ("t", player.Token)));
        Assert.DoesNotContain(fixture.Server.Log.Lines, line => line.Contains(player.Token, StringComparison.Ordinal));
        // The request itself must appear in the log, or the absence of the token above would prove
        // nothing.
        Assert.Contains(fixture.Server.Log.Lines, line => line.Contains("/v1/players/me", StringComparison.Ordinal));
    }

    [ServerFact]
    public async Task A_new_player_has_full_volumes_and_no_cash_games_and_volumes_are_clamped()
    {
        var player = await fixture.Api.RegisterAsync();
        var me = (await fixture.Api.SendAsync(HttpMethod.Get, "/v1/players/me", player.Token)).Body;
        Assert.False(me.GetProperty("cashGamesEnabled").GetBoolean());
        Assert.Equal(1.0, me.GetProperty("musicVolume").GetDouble());
        Assert.Equal(1.0, me.GetProperty("sfxVolume").GetDouble());

        var set = await fixture.Api.SendAsync(HttpMethod.Put, "/v1/players/me/volumes", player.Token, new { musicVolume = 0.25 });
        Assert.Equal(HttpStatusCode.NoContent, set.Status);
        // Only the effects volume is sent, so the music volume must stay at 0.25, while 7.5 is
        // brought down to 1.0.
        await fixture.Api.SendAsync(HttpMethod.Put, "/v1/players/me/volumes", player.Token, new { sfxVolume = 7.5 });
        // An explicit null counts as not given and must leave the stored 0.25 alone.
        await fixture.Api.SendAsync(HttpMethod.Put, "/v1/players/me/volumes", player.Token, new { musicVolume = (double?)null });
        me = (await fixture.Api.SendAsync(HttpMethod.Get, "/v1/players/me", player.Token)).Body;
        Assert.Equal(0.25, me.GetProperty("musicVolume").GetDouble());
        Assert.Equal(1.0, me.GetProperty("sfxVolume").GetDouble());

        // Tests the lower end of the range: -3 is stored as 0, not refused.
        await fixture.Api.SendAsync(HttpMethod.Put, "/v1/players/me/volumes", player.Token, new { musicVolume = -3 });
        me = (await fixture.Api.SendAsync(HttpMethod.Get, "/v1/players/me", player.Token)).Body;
        Assert.Equal(0.0, me.GetProperty("musicVolume").GetDouble());
    }

    [ServerFact]
    public async Task Health_reports_the_schema_version()
    {
        var health = await fixture.Api.SendAsync(HttpMethod.Get, "/healthz", null);
        Assert.Equal(HttpStatusCode.OK, health.Status);
        Assert.Equal("ok", health.Body.GetProperty("status").GetString());
        Assert.Equal(Database.Migrations.Latest, health.Body.GetProperty("schemaVersion").GetInt32());
    }
}
