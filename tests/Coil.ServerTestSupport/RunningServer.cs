using System.Collections.Concurrent;
using Coil.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Coil.ServerTestSupport;

/// <summary>The real server (Kestrel on a free loopback port) over a given database, its log kept in memory.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private RunningServer(WebApplication app, Uri address, MemoryLog log)
    {
        this.app = app;
        Address = address;
        Log = log;
        // The go-ahead for a large body may be slow on a loaded machine; sending it unasked would race a refusal.
        Client = new HttpClient(new SocketsHttpHandler { Expect100ContinueTimeout = TimeSpan.FromSeconds(30) })
        {
            BaseAddress = address,
            Timeout = TimeSpan.FromSeconds(30),
        };
    }

    public Uri Address { get; }
    public HttpClient Client { get; }
    public MemoryLog Log { get; }

    /// <summary>
    /// Starts a server; <paramref name="settings"/> are extra command-line pairs ("--name", "value"),
    /// which win over the defaults here. Every test calls from the one loopback address, so the
    /// address limits are lifted unless a test sets them. Scores count as they arrive unless a
    /// test asks for <c>--verification replay</c> (the verification tests do, with real replays).
    /// </summary>
    public static async Task<RunningServer> StartAsync(string connectionString, params string[] settings)
    {
        var log = new MemoryLog();
        string[] args = new[]
        {
            "--db", connectionString, "--urls", "http://127.0.0.1:0",
            "--address-requests-per-minute", "1000000", "--registrations-per-minute", "1000000",
            "--verification", "trust",
        }.Concat(settings).ToArray();
        var app = await ServerApp.BuildAsync(args, builder =>
        {
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(log);
        });
        await app.StartAsync();
        string bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningServer(app, new Uri(bound), log);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>Every log line the server wrote, with its values, so tests can look for secrets in it.</summary>
public sealed class MemoryLog : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyCollection<string> Lines => lines;

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(MemoryLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            string values = state is IEnumerable<KeyValuePair<string, object?>> pairs ? string.Join(";", pairs.Select(p => p.Key + "=" + p.Value)) : "";
            owner.lines.Enqueue($"{logLevel} {category} {formatter(state, exception)} [{values}] {exception}");
        }
    }
}
