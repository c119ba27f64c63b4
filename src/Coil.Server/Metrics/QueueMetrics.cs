using Coil.Server.Database;
using Npgsql;

namespace Coil.Server.Metrics;

/// <summary>
/// The verification queue's depth and the age of its oldest job, read from the database just
/// before each scrape, so every node shows the same queue. A scrape while the database is away
/// shows -1 rather than failing.
/// </summary>
public sealed class QueueMetrics(ServerMetrics metrics, VerificationJobs jobs)
{
    private static readonly TimeSpan ReadLimit = TimeSpan.FromSeconds(2);

    public void Register() => metrics.Registry.AddBeforeCollectCallback(ReadAsync);

    private async Task ReadAsync(CancellationToken ct)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(ReadLimit);
        try
        {
            var (depth, oldest) = await jobs.QueueStateAsync(timeout.Token);
            metrics.QueueDepth.Set(depth);
            metrics.OldestJobAge.Set(oldest.TotalSeconds);
        }
        catch (Exception e) when (e is NpgsqlException or OperationCanceledException or TimeoutException)
        {
            metrics.QueueDepth.Set(-1);
            metrics.OldestJobAge.Set(-1);
        }
    }
}
