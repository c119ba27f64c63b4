using Coil.Server.Metrics;
using Coil.Server.Settings;
using Npgsql;

namespace Coil.Server.Database;

/// <summary>
/// Measures, twice a second, how far the replica trails the primary, and tells
/// <see cref="ReadDatabase"/> whether to use it. The lag is measured in the primary's own time:
/// the primary's log position is noted with the time it was read, and the replica is as far
/// behind as the newest noted position it has replayed is old. So an idle primary does not make
/// a replica look behind, and a replica that stopped replaying looks further behind each check.
/// </summary>
public sealed class ReplicaWatch(ReadDatabase reads, ServerSettings settings, ServerMetrics metrics, TimeProvider clock) : BackgroundService
{
    private static readonly TimeSpan Every = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan Kept = TimeSpan.FromMinutes(2);
    private readonly Queue<(DateTimeOffset At, ulong Position)> noted = new();

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (reads.Replica == null) return;
        using var timer = new PeriodicTimer(Every, clock);
        do
        {
            await CheckAsync(reads.Replica, stoppingToken);
        }
        while (await WaitAsync(timer, stoppingToken));
    }

    private static async Task<bool> WaitAsync(PeriodicTimer timer, CancellationToken ct)
    {
        try { return await timer.WaitForNextTickAsync(ct); }
        catch (OperationCanceledException) { return false; }
    }

    private async Task CheckAsync(NpgsqlDataSource replica, CancellationToken ct)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(TimeSpan.FromSeconds(2));
        var now = clock.GetUtcNow();
        try
        {
            noted.Enqueue((now, await PositionAsync(reads.Primary, "SELECT pg_current_wal_lsn()", timeout.Token)));
            while (noted.Count > 1 && now - noted.Peek().At > Kept) noted.Dequeue();
        }
        catch (Exception e) when (e is NpgsqlException or OperationCanceledException or TimeoutException && !ct.IsCancellationRequested)
        {
            // The primary away: the replica is as current as the primary was when last seen.
        }
        if (noted.Count == 0)
        {
            reads.Use(false, "the primary has not been seen yet");
            return;
        }
        try
        {
            ulong replayed = await PositionAsync(replica, "SELECT COALESCE(pg_last_wal_replay_lsn(), pg_current_wal_lsn())", timeout.Token);
            var lag = Lag(now, replayed);
            metrics.ReplicaLag.Set(lag.TotalSeconds);
            reads.Use(lag <= settings.ReadDbMaxLag, $"it trails the primary by {lag.TotalSeconds:0.0} s");
        }
        catch (Exception e) when (e is NpgsqlException or OperationCanceledException or TimeoutException && !ct.IsCancellationRequested)
        {
            metrics.ReplicaLag.Set(-1);
            reads.Use(false, "it cannot be reached: " + e.Message);
        }
    }

    /// <summary>Zero when the replica has replayed the newest position; else the age of the newest one it has.</summary>
    private TimeSpan Lag(DateTimeOffset now, ulong replayed)
    {
        DateTimeOffset? reached = null;
        foreach (var (at, position) in noted)
            if (position <= replayed) reached = at;
        return reached is { } newest ? now - newest : now - noted.Peek().At + Every;
    }

    private static async Task<ulong> PositionAsync(NpgsqlDataSource db, string sql, CancellationToken ct)
    {
        await using var command = db.CreateCommand(sql);
        return await command.ExecuteScalarAsync(ct) is NpgsqlTypes.NpgsqlLogSequenceNumber lsn ? (ulong)lsn : 0;
    }
}
