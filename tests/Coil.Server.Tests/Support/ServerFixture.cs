using Npgsql;

namespace Coil.Server.Tests.Support;

/// <summary>
/// One private cluster and one running server for the whole test run; tests that need their own
/// database (migrations) or their own server (restarts, rate limits) make them in the cluster.
/// </summary>
public sealed class ServerFixture : IAsyncLifetime
{
    private int databases;

    public PostgresCluster? Cluster { get; private set; }
    public RunningServer Server { get; private set; } = null!;
    public string ConnectionString { get; private set; } = "";
    public Api Api => Server.Api;

    public async Task InitializeAsync()
    {
        if (PostgresCluster.UnavailableReason() != null) return;
        Cluster = PostgresCluster.Start();
        ConnectionString = Cluster.CreateDatabase("coil");
        Server = await RunningServer.StartAsync(ConnectionString);
    }

    public string NewDatabase() => Cluster!.CreateDatabase("coil_" + Interlocked.Increment(ref databases));

    /// <summary>A direct look at the database, as the operator has it.</summary>
    public async Task<T?> ScalarAsync<T>(string sql, params (string Name, object Value)[] parameters)
    {
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        object? result = await command.ExecuteScalarAsync();
        return result is DBNull or null ? default : (T)result;
    }

    public async Task DisposeAsync()
    {
        if (Cluster == null) return;
        await Server.DisposeAsync();
        NpgsqlConnection.ClearAllPools();
        Cluster.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class ServerGroup : ICollectionFixture<ServerFixture>
{
    public const string Name = "Server";
}

/// <summary>A test against the real server and database: skipped, with the reason, when PostgreSQL is not installed.</summary>
public sealed class ServerFactAttribute : FactAttribute
{
    public ServerFactAttribute()
    {
        if (PostgresCluster.UnavailableReason() is { } reason) Skip = reason;
    }
}

public sealed class ServerTheoryAttribute : TheoryAttribute
{
    public ServerTheoryAttribute()
    {
        if (PostgresCluster.UnavailableReason() is { } reason) Skip = reason;
    }
}
