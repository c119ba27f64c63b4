using Coil.Server.Metrics;
using Npgsql;

namespace Coil.Server.Database;

/// <summary>
/// Where the public reads go (rankings, the public pages, replay downloads): the replica given
/// by <c>--read-db</c> while it answers and trails the primary by no more than the setting,
/// else the primary. A player's own entry, submission and verdict never come here: they are
/// read from the primary, so a player always sees what they just did. A read that fails on the
/// replica is made again on the primary, and the replica is left out until the next check finds it well.
/// </summary>
public sealed class ReadDatabase
{
    private readonly ServerMetrics metrics;
    private readonly ILogger<ReadDatabase> log;
    private volatile bool replicaUsable;

    public ReadDatabase(NpgsqlDataSource primary, ReplicaSource replica, ServerMetrics metrics, ILogger<ReadDatabase> log)
    {
        Primary = primary;
        Replica = replica.DataSource;
        this.metrics = metrics;
        this.log = log;
        metrics.ReplicaInUse.Set(0);
    }

    public NpgsqlDataSource Primary { get; }
    public NpgsqlDataSource? Replica { get; }
    public bool ReplicaInUse => replicaUsable;

    /// <summary>Runs <paramref name="read"/> on the replica when it is usable, on the primary otherwise or when it fails there.</summary>
    public async Task<T> RunAsync<T>(Func<NpgsqlDataSource, Task<T>> read, CancellationToken ct)
    {
        if (Replica != null && replicaUsable)
        {
            try
            {
                return await read(Replica);
            }
            catch (NpgsqlException e) when (!ct.IsCancellationRequested)
            {
                Use(false, "a read failed: " + e.Message);
            }
        }
        return await read(Primary);
    }

    /// <summary>
    /// As <see cref="RunAsync{T}"/> for a look-up: what the replica does not have yet (a code
    /// entered or a replay verified a moment ago) is looked for on the primary too.
    /// </summary>
    public async Task<T?> FindAsync<T>(Func<NpgsqlDataSource, Task<T?>> find, CancellationToken ct) where T : class
    {
        bool onReplica = Replica != null && replicaUsable;
        var found = await RunAsync(find, ct);
        return found == null && onReplica && replicaUsable ? await find(Primary) : found;
    }

    /// <summary>What the last check found: whether the replica is to be used, and why not.</summary>
    public void Use(bool usable, string reason)
    {
        if (replicaUsable == usable) return;
        replicaUsable = usable;
        metrics.ReplicaInUse.Set(usable ? 1 : 0);
        if (usable) ServerLog.ReplicaInUse(log);
        else ServerLog.ReplicaLeftOut(log, reason);
    }
}

/// <summary>The replica's pool, when <c>--read-db</c> is set.</summary>
public sealed class ReplicaSource(NpgsqlDataSource? dataSource) : IAsyncDisposable
{
    public NpgsqlDataSource? DataSource { get; } = dataSource;

    public ValueTask DisposeAsync() => DataSource?.DisposeAsync() ?? ValueTask.CompletedTask;
}
