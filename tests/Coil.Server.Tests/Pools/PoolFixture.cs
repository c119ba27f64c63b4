/*
 * Sets up a separate database with one or more API servers over it, and wraps the HTTP calls and
 * SQL that pool tests need. StartAsync is the way in, because the constructor is private and
 * starts no server. Calls made through Api go to the first server in the list, while JoinAsync
 * takes the Api to use, so a test can enter players through different servers. Disposing the
 * fixture stops the servers still listed and then closes the data source.
 */
using System.Net;
using System.Text.Json;
using Coil.Server.Tests.Support;
using Coil.TestSupport;
using Npgsql;

namespace Coil.Server.Tests.Pools;

/// <summary>
/// A database of its own for pool tests (a pool of one test must never take another's players),
/// servers over it that decide pools promptly, and the calls a pool test makes.
/// </summary>
public sealed class PoolFixture : IAsyncDisposable
{
    /// <summary>
    /// Entries made by JoinAsync share this limit and map size, so the settings give no reason to
    /// place players in different pools.
    /// </summary>
    public const int TimeLimit = 60;
    public const int MapSize = 1;
    private readonly List<RunningServer> servers = new();
    private readonly string[] settings;

    private PoolFixture(string connectionString, string[] settings)
    {
        ConnectionString = connectionString;
        this.settings = settings;
        Db = NpgsqlDataSource.Create(connectionString);
    }

    public string ConnectionString { get; }
    public NpgsqlDataSource Db { get; }
    /// <summary>
    /// Fails when the list is empty. If the first server is stopped, the next one started takes its
    /// place here and in Api.
    /// </summary>
    public RunningServer Server => servers[0];
    public Api Api => Server.Api;

    /// <summary>A fresh database and one server over it; <paramref name="settings"/> add to the pool size of 3.</summary>
    public static async Task<PoolFixture> StartAsync(ServerFixture shared, params string[] settings)
    {
        // The combined settings are kept, so servers started later run with the same ones as the
        // first.
        var fixture = new PoolFixture(shared.NewDatabase(), new[] { "--pool-size", "3", "--pool-check-ms", "50" }.Concat(settings).ToArray());
        await fixture.StartServerAsync();
        return fixture;
    }

    /// <summary>Another API process over the same database, with the same settings.</summary>
    public async Task<RunningServer> StartServerAsync()
    {
        var server = await RunningServer.StartAsync(ConnectionString, settings);
        // Listed only after it has started, so the list holds running servers.
        servers.Add(server);
        return server;
    }

    public async Task StopServerAsync(RunningServer server)
    {
        // Taken off the list first, so that DisposeAsync does not dispose it a second time.
        servers.Remove(server);
        await server.DisposeAsync();
    }

    public static async Task<JsonElement> JoinAsync(Api api, Registered player)
    {
        var answer = await api.SendAsync(HttpMethod.Post, "/v1/entries", player.Token, new { pool = true, timeLimit = TimeLimit, mapSize = MapSize, cashGame = false });
        // The answer's text is the assertion's message, so a refused entry shows the server's
        // reason.
        Assert.True(answer.Status == HttpStatusCode.Created, answer.Text);
        return answer.Body;
    }

    public async Task<JsonElement> PoolAsync(long poolId)
    {
        var answer = await Api.SendAsync(HttpMethod.Get, "/v1/pools/" + poolId, null);
        Assert.True(answer.Status == HttpStatusCode.OK, answer.Text);
        return answer.Body;
    }

    /// <summary>The pool once decided (bounded wait: the servers look every 50 ms).</summary>
    public async Task<JsonElement> DecidedAsync(long poolId, int seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var pool = await PoolAsync(poolId);
            if (pool.GetProperty("state").GetString() == "decided") return pool;
            // The deadline is checked after a read, so the pool is looked at least once, and the
            // error carries its last state.
            if (DateTime.UtcNow > until) throw new TimeoutException("The pool was not decided: " + pool.GetRawText());
            await Task.Delay(50);
        }
    }

    public async Task<JsonElement> PlayerAsync(long playerId)
    {
        var answer = await Api.SendAsync(HttpMethod.Get, "/v1/players/" + playerId, null);
        Assert.True(answer.Status == HttpStatusCode.OK, answer.Text);
        return answer.Body;
    }

    public async Task ExecuteAsync(string sql, params (string Name, object Value)[] parameters)
    {
        await using var command = Db.CreateCommand(sql);
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Reads the first column only, into a list that is still usable once the reader and command
    /// are disposed.
    /// </summary>
    public async Task<List<T>> ColumnAsync<T>(string sql)
    {
        await using var command = Db.CreateCommand(sql);
        var list = new List<T>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync()) list.Add(reader.GetFieldValue<T>(0));
        return list;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var server in servers) await server.DisposeAsync();
        servers.Clear();
        await Db.DisposeAsync();
    }
}
