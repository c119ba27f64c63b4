/*
 * Creates this node's Prometheus instruments once, in the constructor, and hands them out through
 * read-only properties for other classes to update. RequestMetrics times requests,
 * SharedCounterStore reports where limits are counted, and QueueMetrics and PoolMetrics hook
 * callbacks into the registry so their gauges are refreshed before a scrape. MetricsSetup
 * registers it as a singleton, so those writers and the endpoint that serves the registry work on
 * the same instruments.
 */
using Prometheus;

namespace Coil.Server.Metrics;

/// <summary>
/// This node's metrics in one registry of its own (a process may hold more than one server, as
/// the tests do), served at <c>/metrics</c> in Prometheus's text format. Names and labels are what
/// docs/OPERATIONS.md tells an operator to watch; a label never carries a player, a token or an address.
/// </summary>
public sealed class ServerMetrics
{
    /// <summary>
    /// Upper bounds in seconds, ascending, matching the TotalSeconds that RequestMetrics observes;
    /// a 12 s request falls only in the implicit +Inf bucket.
    /// </summary>
    private static readonly double[] RequestBuckets = [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10];
    private static readonly double[] VerificationBuckets = [0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10, 30];

    public ServerMetrics()
    {
        // Comes first because the factory below binds to it. The name is qualified since plain
        // Metrics would resolve to this namespace, Coil.Server.Metrics.
        Registry = Prometheus.Metrics.NewCustomRegistry();
        DotNetStats.Register(Registry);
        var factory = Prometheus.Metrics.WithCustomRegistry(Registry);
        // WithLabels matches by position, so callers pass route, method, status in this order.
        Requests = factory.CreateHistogram("coil_http_request_duration_seconds", "Requests answered, by route template, method and status, with their time.",
            ["route", "method", "status"], new HistogramConfiguration { Buckets = RequestBuckets });
        Submissions = factory.CreateCounter("coil_submissions_total", "Score submissions by outcome: stored (new), repeat (answered as the first), refused.", ["outcome"]);
        Verdicts = factory.CreateCounter("coil_verdicts_total", "Verdicts written by this node's verifiers (verified, rejected), and verdicts dropped because the lease was lost.", ["outcome"]);
        VerificationTime = factory.CreateHistogram("coil_verification_duration_seconds", "Time to re-simulate and judge one replay.",
            new HistogramConfiguration { Buckets = VerificationBuckets });
        // QueueMetrics sets this and the age below to -1 when its read fails. Nodes read the same
        // queue, so summing them counts it more than once.
        QueueDepth = factory.CreateGauge("coil_verification_queue_depth", "Submissions waiting for a verdict (the whole queue, as this node reads it at the scrape).");
        OldestJobAge = factory.CreateGauge("coil_verification_oldest_job_age_seconds", "Age of the oldest submission still waiting for a verdict; 0 when none waits.");
        RateLimited = factory.CreateCounter("coil_rate_limited_requests_total", "Requests refused with 429, by the limit that refused them.", ["limit"]);
        LimitStoreShared = factory.CreateGauge("coil_rate_limit_store_shared", "1 while the limits are counted in the shared store; 0 while this node counts alone.");
        // Also rises when the first connection attempt fails, but stays 0 when no Redis is
        // configured.
        LimitStoreFallbacks = factory.CreateCounter("coil_rate_limit_store_fallbacks_total", "Times this node fell back to counting the limits alone because the shared store was away.");
        PoolConnections = factory.CreateGauge("coil_db_pool_connections", "Connections of this node's pool, by database role and state (used, idle).", ["pool", "state"]);
        PoolMax = factory.CreateGauge("coil_db_pool_max_connections", "The most connections this node's pool opens.", ["pool"]);
        // Moved by deltas, not set: three requests start waiting and one is served, so it reads 2.
        PoolWaiting = factory.CreateGauge("coil_db_pool_waiting_requests", "Requests waiting for a free connection of this node's pool.", ["pool"]);
        ReplicaLag = factory.CreateGauge("coil_read_replica_lag_seconds", "How far the read replica trails the primary, as last measured; -1 while it cannot be reached.");
        ReplicaInUse = factory.CreateGauge("coil_read_replica_in_use", "1 while the replica serves the public reads; 0 while they fall back to the primary.");
    }

    public CollectorRegistry Registry { get; }
    public Histogram Requests { get; }
    public Counter Submissions { get; }
    public Counter Verdicts { get; }
    public Histogram VerificationTime { get; }
    public Gauge QueueDepth { get; }
    public Gauge OldestJobAge { get; }
    public Counter RateLimited { get; }
    public Gauge LimitStoreShared { get; }
    public Counter LimitStoreFallbacks { get; }
    public Gauge PoolConnections { get; }
    public Gauge PoolMax { get; }
    public Gauge PoolWaiting { get; }
    public Gauge ReplicaLag { get; }
    public Gauge ReplicaInUse { get; }
}
