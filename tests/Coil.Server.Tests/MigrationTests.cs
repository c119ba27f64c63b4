/*
 * Tests how the server's schema is created, upgraded and checked, and how the server behaves when
 * its database or settings are unusable. The migration tests take a new database, apply some or
 * all versions with Migrations.ApplyAsync, which returns the versions it applied, and then look at
 * the resulting rows. Upgrade tests stop at an old version, insert data in that version's shape
 * and only then migrate the rest. Others start a RunningServer of their own, so that damaging its
 * database cannot disturb the server shared through the fixture.
 */
using System.Net;
using Coil.Server.Database;
using Coil.Server.Settings;
using Coil.Server.Tests.Support;
using Npgsql;

namespace Coil.Server.Tests;

[Collection(ServerGroup.Name)]
public sealed class MigrationTests(ServerFixture fixture)
{
    [ServerFact]
    public async Task An_empty_database_is_brought_to_the_latest_version_and_a_rerun_changes_nothing()
    {
        string connection = fixture.NewDatabase();
        await using var db = NpgsqlDataSource.Create(connection);
        Assert.Equal(0, await Migrations.CurrentVersionAsync(db));

        // The returned list must be 1 up to Latest in ascending order, with no version skipped.
        Assert.Equal(Enumerable.Range(1, Migrations.Latest), await Migrations.ApplyAsync(db));
        Assert.Equal(Migrations.Latest, await Migrations.CurrentVersionAsync(db));
        // The server runs on the migrated database and leaves real rows behind. The block stops it
        // before the second run, which must find nothing to apply.
        await using (var server = await RunningServer.StartAsync(connection))
        {
            var player = await server.Api.RegisterAsync("Kept");
            await server.Api.EnterAsync(player.Token);
        }

        Assert.Empty(await Migrations.ApplyAsync(db));
        await using var count = db.CreateCommand("SELECT (SELECT count(*) FROM players) + (SELECT count(*) FROM entries) + (SELECT count(*) FROM schema_migrations);");
        // One player and one entry make 2, plus one schema_migrations row per version. The long
        // literal matches the type that PostgreSQL's count returns.
        Assert.Equal(2L + Migrations.Latest, await count.ExecuteScalarAsync());
    }

    [ServerFact]
    public async Task An_upgrade_from_the_first_version_counts_the_ranked_players_already_there()
    {
        await using var db = NpgsqlDataSource.Create(fixture.NewDatabase());
        // Stopping at version 1 leaves tables without the later additions, so the rows below look
        // like those of an old installation.
        Assert.Equal(new[] { 1 }, await Migrations.ApplyAsync(db, target: 1));
        // Both players have a ranked score on 111111 and nobody has one on 222222, which gives the
        // upgrade a match to count and one to leave at zero. Using created_by 1 relies on the
        // first player inserted into the new database getting id 1.
        await using (var v1 = db.CreateCommand("""
            INSERT INTO players (display_name, token_hash) VALUES ('A', sha256('a')), ('B', sha256('b'));
            INSERT INTO matches (code, time_limit, map_size, cash_game, created_by) VALUES ('111111', 60, 1, false, 1), ('222222', 60, 1, false, 1);
            INSERT INTO entries (id, player_id, match_code, issued_at, expires_at) VALUES
                ('00000000-0000-0000-0000-000000000001', 1, '111111', now(), now() + interval '1 hour'),
                ('00000000-0000-0000-0000-000000000002', 2, '111111', now(), now() + interval '1 hour');
            INSERT INTO submissions (id, entry_id, player_id, match_code, score, status, submitted_at)
                SELECT id, id, player_id, match_code, 10, 'verified', now() FROM entries;
            INSERT INTO ranking_bests (match_code, player_id, score, submission_id, entry_id, submitted_at)
                SELECT match_code, player_id, score, id, entry_id, submitted_at FROM submissions;
            """))
            await v1.ExecuteNonQueryAsync();

        // The second argument is a count, not an end: Latest - 1 numbers from 2 run up to Latest.
        Assert.Equal(Enumerable.Range(2, Migrations.Latest - 1), await Migrations.ApplyAsync(db));
        await using var counts = db.CreateCommand("SELECT string_agg(code || '=' || ranked_players, ' ' ORDER BY code) FROM matches;");
        Assert.Equal("111111=2 222222=0", await counts.ExecuteScalarAsync());
    }

    [ServerFact]
    public async Task An_upgrade_to_verification_gives_each_pending_submission_its_job_and_none_to_a_decided_one()
    {
        await using var db = NpgsqlDataSource.Create(fixture.NewDatabase());
        Assert.Equal(new[] { 1, 2 }, await Migrations.ApplyAsync(db, target: 2));
        // Each submission takes over its entry's id, and the CASE makes the one ending in 1
        // pending and the one ending in 2 verified.
        await using (var v2 = db.CreateCommand("""
            INSERT INTO players (display_name, token_hash) VALUES ('A', sha256('a'));
            INSERT INTO matches (code, time_limit, map_size, cash_game, created_by) VALUES ('111111', 60, 1, false, 1);
            INSERT INTO entries (id, player_id, match_code, issued_at, expires_at) VALUES
                ('00000000-0000-0000-0000-000000000001', 1, '111111', now(), now() + interval '1 hour'),
                ('00000000-0000-0000-0000-000000000002', 1, '111111', now(), now() + interval '1 hour');
            INSERT INTO submissions (id, entry_id, player_id, match_code, score, status, submitted_at)
                SELECT id, id, player_id, match_code, 10, CASE WHEN id::text LIKE '%1' THEN 'pending' ELSE 'verified' END, now() FROM entries;
            """))
            await v2.ExecuteNonQueryAsync();

        Assert.Equal(Enumerable.Range(3, Migrations.Latest - 2), await Migrations.ApplyAsync(db));
        await using var jobs = db.CreateCommand("SELECT string_agg(submission_id::text, ' ') FROM verification_jobs;");
        // The ids are joined into one text, so a job for the decided submission would add a second
        // id and fail the comparison.
        Assert.Equal("00000000-0000-0000-0000-000000000001", await jobs.ExecuteScalarAsync());
    }

    [ServerFact]
    public async Task Servers_starting_together_apply_each_migration_once()
    {
        await using var db = NpgsqlDataSource.Create(fixture.NewDatabase());
        // Four runs start at once on the same database. Which run applies which version is left
        // open, but the merged list must be 1 to Latest: a version applied twice would appear
        // twice, and a skipped one would be missing.
        var runs = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => Migrations.ApplyAsync(db))));
        Assert.Equal(Enumerable.Range(1, Migrations.Latest), runs.SelectMany(r => r).Order());
    }

    [ServerFact]
    public async Task A_database_newer_than_the_server_is_refused_at_start_and_unhealthy_while_running()
    {
        string connection = fixture.NewDatabase();
        // The server has to start first, while the schema still matches. The row added afterwards
        // imitates an upgrade by a newer server.
        await using var server = await RunningServer.StartAsync(connection);
        await using var db = NpgsqlDataSource.Create(connection);
        await using (var newer = db.CreateCommand("INSERT INTO schema_migrations (version, name) VALUES (@v, 'from_the_future');"))
        {
            newer.Parameters.AddWithValue("v", Migrations.Latest + 1);
            await newer.ExecuteNonQueryAsync();
        }

        var health = await server.Api.SendAsync(HttpMethod.Get, "/healthz", null);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.Status);
        Assert.Contains("schema version", health.Body.GetProperty("status").GetString(), StringComparison.Ordinal);
        // The same database that only made the running server unhealthy must stop a new one from
        // starting.
        await Assert.ThrowsAsync<SchemaMismatchException>(() => RunningServer.StartAsync(connection));
    }

    [ServerFact]
    public async Task Health_is_503_when_the_database_cannot_be_reached()
    {
        // The server needs its database to start, so it is dropped under the running server.
        string name = "coil_dropped";
        string connection = fixture.Cluster!.CreateDatabase(name);
        // Without pooling, each use opens a new connection, so the request meets the missing
        // database itself and not an old connection cut off by the drop.
        await using var server = await RunningServer.StartAsync(connection + ";Pooling=false");
        // Connects to the postgres database because PostgreSQL does not let a session drop the
        // database it is connected to. FORCE ends any other sessions still open on it.
        await using (var admin = NpgsqlDataSource.Create(fixture.Cluster.ConnectionString("postgres")))
        await using (var drop = admin.CreateCommand("DROP DATABASE coil_dropped WITH (FORCE);"))
            await drop.ExecuteNonQueryAsync();
        var health = await server.Api.SendAsync(HttpMethod.Get, "/healthz", null);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.Status);
        // Ordinary calls must answer 503 with an error text as well, not only the health check.
        var call = await server.Api.SendAsync(HttpMethod.Post, "/v1/players", null, new { displayName = "Nobody" });
        Assert.Equal(HttpStatusCode.ServiceUnavailable, call.Status);
        Assert.NotEmpty(call.Error);
    }

    [ServerFact]
    public async Task The_connection_strings_password_reaches_no_log_line()
    {
        // The private cluster trusts loopback, so any password connects; it must still stay unsaid.
        const string password = "pw-that-must-stay-secret-9f3a";
        await using var server = await RunningServer.StartAsync(fixture.ConnectionString + ";Password=" + password);
        var player = await server.Api.RegisterAsync("Quiet");
        await server.Api.EnterAsync(player.Token);
        // Proves that the log was captured at all; on an empty log the check for secrets below
        // would pass without meaning anything.
        Assert.Contains(server.Log.Lines, line => line.Contains("schema version", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Log.Lines, line => line.Contains(password, StringComparison.Ordinal) || line.Contains(player.Token, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds the start arguments and a text the error message must contain, mostly the
    /// option's name, so the operator can tell which setting to correct. Numbers are tested both
    /// for form ("many") and for range: -1 verifiers and a lease of 0 seconds are refused.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "No database")]
    [InlineData(new[] { "--db", "Host=127.0.0.1;Port=not-a-port" }, "connection string")]
    [InlineData(new[] { "--db", "Host=127.0.0.1", "--player-requests-per-minute", "-3" }, "player-requests-per-minute")]
    [InlineData(new[] { "--db", "Host=127.0.0.1", "--cash-games-for-new-players", "maybe" }, "cash-games-for-new-players")]
    [InlineData(new[] { "--db", "Host=127.0.0.1", "--role", "referee" }, "--role")]
    [InlineData(new[] { "--db", "Host=127.0.0.1", "--verification", "maybe" }, "--verification")]
    [InlineData(new[] { "--db", "Host=127.0.0.1", "--verifiers", "-1" }, "--verifiers")]
    [InlineData(new[] { "--db", "Host=127.0.0.1", "--verifier-lease-seconds", "0" }, "--verifier-lease-seconds")]
    [InlineData(new[] { "--db", "Host=127.0.0.1", "--role", "verifier", "--verifiers", "many" }, "--verifiers")]
    public async Task A_missing_or_bad_setting_stops_the_start_with_a_message(string[] args, string named)
    {
        var e = await Assert.ThrowsAsync<SettingsException>(() => ServerApp.BuildForRoleAsync(args));
        Assert.Contains(named, e.Message, StringComparison.Ordinal);
    }
}
