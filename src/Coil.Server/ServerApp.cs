using Coil.Server.Database;
using Coil.Server.Endpoints;
using Coil.Server.Http;
using Coil.Server.Matchmaking;
using Coil.Server.Metrics;
using Coil.Server.RateLimiting;
using Coil.Server.Settings;
using Coil.Server.Verification;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;
using Npgsql;

namespace Coil.Server;

/// <summary>Builds the server: settings, database, migrations at start, middleware and routes.</summary>
public static class ServerApp
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>
    /// A server ready to start; the schema is migrated first. <paramref name="configure"/> lets a
    /// test or the load tool adjust the builder (logging, extra settings) before it is built.
    /// </summary>
    public static async Task<WebApplication> BuildAsync(string[] args, Action<WebApplicationBuilder>? configure = null, CancellationToken ct = default)
    {
        var builder = WebApplication.CreateBuilder(args);
        if (string.IsNullOrWhiteSpace(builder.Configuration["urls"]) && string.IsNullOrWhiteSpace(builder.Configuration["ASPNETCORE_URLS"]))
            builder.WebHost.UseUrls(DefaultUrl);
        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole();
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Npgsql", LogLevel.Warning);
        configure?.Invoke(builder);

        AddSettings(builder.Services, builder.Configuration);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = RequestBody.SubmissionLimit;
        });
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<TokenCache>();
        builder.Services.AddSingleton<Players>();
        builder.Services.AddSingleton<Entries>();
        builder.Services.AddSingleton<Submissions>();
        builder.Services.AddSingleton<ProgressReports>();
        builder.Services.AddHostedService<ProgressReportWriter>();
        builder.Services.AddSingleton(s => s.GetRequiredService<ServerSettings>().ReadConnectionString is { } read ? new ReplicaSource(CreateDataSource(read)) : new ReplicaSource(null));
        builder.Services.AddSingleton<ReadDatabase>();
        builder.Services.AddHostedService<ReplicaWatch>();
        builder.Services.AddSingleton<Rankings>();
        builder.Services.AddSingleton<Progression>();
        builder.Services.AddSingleton<Leaderboard>();
        builder.Services.AddSingleton<TopReplays>();
        builder.Services.AddSingleton<Pools>();
        builder.Services.AddSingleton<PoolReads>();
        builder.Services.AddSingleton<PoolDecisions>();
        builder.Services.AddHostedService<PoolReferee>();
        builder.Services.AddServerMetrics();
        AddVerifiers(builder.Services);
        builder.Services.AddAuthentication(BearerAuthentication.SchemeName)
            .AddScheme<AuthenticationSchemeOptions, BearerAuthentication>(BearerAuthentication.SchemeName, null);
        builder.Services.AddAuthorization();
        builder.Services.AddRateLimiter(_ => { });
        builder.Services.AddSingleton<SharedCounterStore>();
        builder.Services.AddSingleton<ICounterStore>(s => s.GetRequiredService<SharedCounterStore>());
        builder.Services.AddOptions<RateLimiterOptions>().Configure<ServerSettings, ICounterStore>(RateLimits.Configure);
        builder.Services.AddSingleton<AddressLimiter>();

        var app = builder.Build();
        var settings = CheckedSettings(app.Services);
        await MigrateAsync(app.Services, settings, ct);
        // Names stored before their look-alike form was kept get it before anyone registers.
        await app.Services.GetRequiredService<Players>().FillSkeletonsAsync(ct);

        // Answers are one player's (a registration carries a token): no cache along the way keeps one.
        app.UseTrustedProxies(settings);
        app.Use((context, next) =>
        {
            context.Response.Headers.CacheControl = "no-store";
            return next(context);
        });
        app.UseServerMetrics();
        app.UseMiddleware<ErrorHandling>();
        app.UseStatusCodePages(ErrorHandling.StatusCodePage);
        app.UseMiddleware<RequestLog>();
        // The address's limit first: an address over it costs no token lookup. The token is then
        // resolved before the other limits (they count per player); a route that needs a player
        // refuses after them (unknown tokens count against their address too).
        app.UseMiddleware<AddressGate>();
        app.UseAuthentication();
        app.UseRateLimiter();
        app.UseAuthorization();
        HealthEndpoints.Map(app);
        app.MapServerMetrics();
        var api = app.MapGroup("/v1").RequireAuthorization();
        PlayerEndpoints.Map(api);
        EntryEndpoints.Map(api);
        RankingEndpoints.Map(api);
        ReplayEndpoints.Map(api);
        ProgressionEndpoints.Map(api);
        PoolEndpoints.Map(api);
        BoardEndpoints.Map(app);
        return app;
    }

    /// <summary>
    /// A verifier process (<c>--role verifier</c>): no HTTP, only workers over the database, as
    /// many as <c>--verifiers</c> (every core by default). Any number of them may run anywhere
    /// that reaches the database.
    /// </summary>
    public static async Task<IHost> BuildVerifierAsync(string[] args, Action<HostApplicationBuilder>? configure = null, CancellationToken ct = default)
    {
        var builder = Host.CreateApplicationBuilder(args);
        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole();
        builder.Logging.AddFilter("Npgsql", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting", LogLevel.Warning);
        configure?.Invoke(builder);
        AddSettings(builder.Services, builder.Configuration);
        builder.Services.PostConfigure<ServerSettings>(s => s.Role = ServerRole.Verifier);
        builder.Services.AddServerMetrics();
        builder.Services.AddMetricsListener();
        AddVerifiers(builder.Services);
        var host = builder.Build();
        var settings = CheckedSettings(host.Services);
        await MigrateAsync(host.Services, settings, ct);
        return host;
    }

    /// <summary>The process <paramref name="args"/> ask for: the API (the default) or a verifier.</summary>
    public static async Task<IHost> BuildForRoleAsync(string[] args)
    {
        var config = new ConfigurationBuilder().AddEnvironmentVariables().AddCommandLine(args).Build();
        return ServerSettings.ReadRole(config) == ServerRole.Verifier ? await BuildVerifierAsync(args) : await BuildAsync(args);
    }

    /// <summary>The settings as options, checked when the host starts and before anything reads them.</summary>
    private static void AddSettings(IServiceCollection services, IConfiguration config)
    {
        services.AddSingleton<IConfigureOptions<ServerSettings>>(new ServerSettingsSetup(config));
        services.AddSingleton<IValidateOptions<ServerSettings>, ServerSettingsValidation>();
        services.AddOptions<ServerSettings>().ValidateOnStart();
        services.AddSingleton(s => s.GetRequiredService<IOptions<ServerSettings>>().Value);
        services.AddSingleton(s => CreateDataSource(s.GetRequiredService<ServerSettings>().ConnectionString));
    }

    private static ServerSettings CheckedSettings(IServiceProvider services)
    {
        try
        {
            return services.GetRequiredService<ServerSettings>();
        }
        catch (OptionsValidationException e)
        {
            throw new SettingsException(string.Join(Environment.NewLine, e.Failures));
        }
    }

    /// <summary>Workers start only where replays are verified and this process has any.</summary>
    private static void AddVerifiers(IServiceCollection services)
    {
        services.AddSingleton<VerificationJobs>();
        services.AddSingleton<BotPlays>();
        services.AddSingleton<VerifierWorkers>();
        services.AddHostedService(s => s.GetRequiredService<VerifierWorkers>());
    }

    private static async Task MigrateAsync(IServiceProvider services, ServerSettings settings, CancellationToken ct)
    {
        var log = services.GetRequiredService<ILoggerFactory>().CreateLogger("Coil.Server");
        var applied = await Migrations.ApplyAsync(services.GetRequiredService<NpgsqlDataSource>(), ct);
        ServerLog.Migrated(log, settings.DatabaseDescription, Migrations.Latest, applied.Count);
    }

    /// <summary>
    /// The pool. Every statement is one of a few fixed texts, so they are prepared once per
    /// connection; sessions keep no state of their own, so a returned connection needs no reset.
    /// An operator's own values for these in --db win.
    /// </summary>
    public static string DescribeDatabase(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{b.Host}:{b.Port}/{b.Database}");
    }

    public static NpgsqlDataSource CreateDataSource(string connectionString, string? name = null)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        // Keys lists what the text set, under canonical names (ContainsKey only says a name is valid).
        var given = builder.ConnectionStringBuilder.Keys.Cast<string>().ToHashSet(StringComparer.OrdinalIgnoreCase);
        if (!given.Contains("Max Auto Prepare")) builder.ConnectionStringBuilder.MaxAutoPrepare = 32;
        if (!given.Contains("No Reset On Close")) builder.ConnectionStringBuilder.NoResetOnClose = true;
        // The pool's name labels its metrics: host, port and database, never the password.
        builder.Name = name ?? DescribeDatabase(connectionString);
        return builder.Build();
    }
}
