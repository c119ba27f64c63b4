using System.Collections.Concurrent;
using System.Diagnostics.Metrics;

namespace Coil.Server.Metrics;

/// <summary>
/// The connection pools' use, from the figures Npgsql publishes as .NET metrics: connections in
/// use and idle, the pool's maximum and requests waiting for a connection. Read at each scrape,
/// for this node's own pools only (named by <see cref="ServerApp.DescribeDatabase"/>).
/// </summary>
public sealed class PoolMetrics : IDisposable
{
    private readonly MeterListener listener = new();
    private readonly ConcurrentDictionary<string, string> pools = new(StringComparer.Ordinal);
    private readonly ServerMetrics metrics;

    public PoolMetrics(ServerMetrics metrics)
    {
        this.metrics = metrics;
        listener.InstrumentPublished = (instrument, l) =>
        {
            if (instrument.Meter.Name == "Npgsql" && instrument.Name.StartsWith("db.client.connection", StringComparison.Ordinal)) l.EnableMeasurementEvents(instrument);
        };
        listener.SetMeasurementEventCallback<int>((i, value, tags, _) => Record(i, value, tags));
        listener.SetMeasurementEventCallback<long>((i, value, tags, _) => Record(i, value, tags));
        listener.Start();
        metrics.Registry.AddBeforeCollectCallback(listener.RecordObservableInstruments);
    }

    /// <summary>Shows the pool named <paramref name="poolName"/> under <paramref name="role"/> (primary, replica).</summary>
    public void Watch(string poolName, string role) => pools[poolName] = role;

    private void Record(Instrument instrument, long value, ReadOnlySpan<KeyValuePair<string, object?>> tags)
    {
        string? pool = null, state = null;
        foreach (var tag in tags)
        {
            if (tag.Key == "db.client.connection.pool.name") pool = tag.Value as string;
            else if (tag.Key == "db.client.connection.state") state = tag.Value as string;
        }
        if (pool == null || !pools.TryGetValue(pool, out string? role)) return;
        switch (instrument.Name)
        {
            case "db.client.connection.count" when state is "idle" or "used":
                metrics.PoolConnections.WithLabels(role, state).Set(value);
                break;
            case "db.client.connection.max":
                metrics.PoolMax.WithLabels(role).Set(value);
                break;
            case "db.client.connection.npgsql.pending_requests":
                // Not an observed total but each change as it happens (+1 waiting, -1 served).
                metrics.PoolWaiting.WithLabels(role).Inc(value);
                break;
        }
    }

    public void Dispose() => listener.Dispose();
}
