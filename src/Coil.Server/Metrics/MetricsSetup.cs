using Coil.Server.Settings;
using Prometheus;

namespace Coil.Server.Metrics;

/// <summary>Wires the metrics into a node: the registry, the connection pool's own figures, the queue's, and /metrics.</summary>
public static class MetricsSetup
{
    public const string Path = "/metrics";

    public static void AddServerMetrics(this IServiceCollection services)
    {
        services.AddSingleton<ServerMetrics>();
        services.AddSingleton<QueueMetrics>();
        services.AddSingleton<PoolMetrics>();
        services.AddHostedService<MetricsStart>();
    }

    public static void UseServerMetrics(this IApplicationBuilder app) => app.UseMiddleware<RequestMetrics>();

    public static void MapServerMetrics(this IEndpointRouteBuilder app) =>
        app.MapMetrics(Path, app.ServiceProvider.GetRequiredService<ServerMetrics>().Registry);

    /// <summary>
    /// A verifier node has no HTTP of its own: its metrics get a small listener on
    /// <c>--metrics-port</c> (loopback unless <c>--metrics-host</c> says otherwise).
    /// </summary>
    public static void AddMetricsListener(this IServiceCollection services) =>
        services.AddHostedService(s =>
        {
            var settings = s.GetRequiredService<ServerSettings>();
            return new MetricsListener(settings.MetricsPort is not int port ? null : new KestrelMetricServer(new KestrelMetricServerOptions
            {
                Hostname = settings.MetricsHost,
                Port = (ushort)port,
                Url = Path,
                Registry = s.GetRequiredService<ServerMetrics>().Registry,
            }));
        });

    /// <summary>Starts what feeds the registry when the host starts, and stops it with the host.</summary>
    private sealed class MetricsStart(QueueMetrics queue, PoolMetrics pools, ServerSettings settings) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken)
        {
            queue.Register();
            pools.Watch(ServerApp.DescribeDatabase(settings.ConnectionString), "primary");
            if (settings.ReadConnectionString is { } read) pools.Watch(ServerApp.DescribeDatabase(read), "replica");
            return Task.CompletedTask;
        }

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>No listener when no port is set.</summary>
    private sealed class MetricsListener(IMetricServer? server) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken)
        {
            server?.Start();
            return Task.CompletedTask;
        }

        public Task StopAsync(CancellationToken cancellationToken) => server?.StopAsync() ?? Task.CompletedTask;
    }
}
