using System.Net;
using Coil.Server.Tests.Metrics;
using Coil.Server.Tests.Support;
using Npgsql;

namespace Coil.Server.Tests;

/// <summary>
/// Public reads on a streaming replica of a private primary: used while it keeps up, left out
/// while it lags or is down, while a player's own entry always comes from the primary.
/// </summary>
public sealed class ReplicaReadTests
{
    [ServerFact]
    public async Task Rankings_read_the_replica_while_it_keeps_up_and_the_primary_while_it_lags_or_is_down_but_a_players_own_entry_always_the_primary()
    {
        using var primary = PostgresCluster.Start();
        string db = primary.CreateDatabase("coil");
        using var replica = primary.StartReplica();
        string read = replica.ConnectionString("coil");
        // Patient: keeps reading the replica however far behind it falls. Strict: leaves it past 300 ms.
        await using var patient = await RunningServer.StartAsync(db, "--read-db", read, "--read-db-max-lag-ms", "600000");
        await using var strict = await RunningServer.StartAsync(db, "--read-db", read, "--read-db-max-lag-ms", "300");
        const string code = "REPL1";
        var first = await patient.Api.RegisterAsync("First");
        await SubmitAsync(patient, first, code, 100);
        await UntilAsync(async () => await TotalAsync(patient, first, code) == 1 && await InUseAsync(patient) && await InUseAsync(strict));
        // That total may have come from the primary (a code the replica did not have yet): the
        // replica must have replayed all of it before it stops, or it stops between the code and its score.
        string written = (await ScalarAsync(db, "SELECT pg_current_wal_lsn()::text"))!;
        await UntilAsync(async () => await ScalarAsync(read, $"SELECT (pg_last_wal_replay_lsn() >= '{written}'::pg_lsn)::text") == "true");

        // The replica stops replaying: what is written now is on the primary only.
        await ExecuteAsync(read, "SELECT pg_wal_replay_pause()");
        // The pause is only asked for: replay goes on until it reaches its next check, so wait for it.
        await UntilAsync(async () => await ScalarTextAsync(read, "SELECT pg_get_wal_replay_pause_state()") == "paused");
        var second = await patient.Api.RegisterAsync("Second");
        string entry = await SubmitAsync(patient, second, code, 200);
        var own = await patient.Api.SendAsync(HttpMethod.Get, "/v1/entries/" + entry, second.Token);
        Assert.Equal(200, own.Body.GetProperty("submission").GetProperty("score").GetInt32());
        Assert.Equal(1, await TotalAsync(patient, second, code));
        await UntilAsync(async () => !await InUseAsync(strict));
        Assert.Equal(2, await TotalAsync(strict, second, code));
        Assert.True((await Scrape.OfAsync(strict.Client, strict.Address)).Value("coil_read_replica_lag_seconds") > 0.3);
        Assert.Contains(strict.Log.Lines, l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("read replica is left out because it trails", StringComparison.Ordinal));

        await ExecuteAsync(read, "SELECT pg_wal_replay_resume()");
        await UntilAsync(async () => await InUseAsync(strict) && await TotalAsync(patient, second, code) == 2);

        // The replica down: the next read fails over to the primary at once, the checks leave it out.
        replica.Pause();
        var third = await patient.Api.RegisterAsync("Third");
        await SubmitAsync(patient, third, code, 300);
        Assert.Equal(3, await TotalAsync(patient, third, code));
        Assert.Equal(HttpStatusCode.OK, (await patient.Client.GetAsync(new Uri("/board/codes/" + code, UriKind.Relative))).StatusCode);
        await UntilAsync(async () => (await Scrape.OfAsync(patient.Client, patient.Address)).Value("coil_read_replica_lag_seconds") == -1);
        Assert.False(await InUseAsync(patient));
        Assert.Contains(patient.Log.Lines, l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("read replica is left out", StringComparison.Ordinal));

        replica.Resume();
        await UntilAsync(async () => await InUseAsync(patient));
        Assert.Equal(3, await TotalAsync(patient, first, code));
        NpgsqlConnection.ClearAllPools();
    }

    private static async Task<string> SubmitAsync(RunningServer server, Registered player, string code, int score)
    {
        string entry = (await server.Api.EnterAsync(player.Token, code)).GetProperty("entryId").GetString()!;
        Assert.Equal(HttpStatusCode.Created, (await server.Api.SubmitAsync(player.Token, entry, score)).Status);
        return entry;
    }

    private static async Task<int> TotalAsync(RunningServer server, Registered viewer, string code)
    {
        var answer = await server.Api.SendAsync(HttpMethod.Get, "/v1/rankings/" + code, viewer.Token);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        return answer.Body.GetProperty("total").GetInt32();
    }

    private static async Task<bool> InUseAsync(RunningServer server) =>
        (await Scrape.OfAsync(server.Client, server.Address)).Value("coil_read_replica_in_use") == 1;

    private static async Task<string?> ScalarTextAsync(string connection, string sql)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var command = new NpgsqlCommand(sql, c);
        return await command.ExecuteScalarAsync() as string;
    }

    private static async Task<string?> ScalarAsync(string connection, string sql)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var command = new NpgsqlCommand(sql, c);
        return await command.ExecuteScalarAsync() as string;
    }

    private static async Task ExecuteAsync(string connection, string sql)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var command = new NpgsqlCommand(sql, c);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>Bounded: what the checks (twice a second) should find well within it, even on a loaded machine.</summary>
    private static async Task UntilAsync(Func<Task<bool>> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < until, "The condition did not come true in time.");
            await Task.Delay(100);
        }
    }
}
