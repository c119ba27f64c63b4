using Coil.Server.Database;
using Coil.Server.Endpoints;
using Coil.Server.Http;
using Coil.Server.Settings;
using Coil.Server.Verification;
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

        var settings = ServerSettings.From(builder.Configuration);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = RequestBody.SubmissionLimit;
        });
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(_ => CreateDataSource(settings.ConnectionString));
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<TokenCache>();
        builder.Services.AddSingleton<Players>();
        builder.Services.AddSingleton<Entries>();
        builder.Services.AddSingleton<Submissions>();
        builder.Services.AddSingleton<Rankings>();
        builder.Services.AddSingleton<Progression>();
        builder.Services.AddSingleton<Leaderboard>();
        AddVerifiers(builder.Services, settings);
        builder.Services.AddRateLimiter(o => RateLimits.Configure(o, settings));

        var app = builder.Build();
        await MigrateAsync(app.Services, settings, ct);

        // Answers are one player's (a registration carries a token): no cache along the way keeps one.
        app.Use((context, next) =>
        {
            context.Response.Headers.CacheControl = "no-store";
            return next(context);
        });
        app.UseMiddleware<ErrorHandling>();
        app.UseStatusCodePages(ErrorHandling.StatusCodePage);
        app.UseMiddleware<RequestLog>();
        app.UseMiddleware<TokenAuthentication>();
        app.UseRateLimiter();
        HealthEndpoints.Map(app);
        PlayerEndpoints.Map(app);
        EntryEndpoints.Map(app);
        RankingEndpoints.Map(app);
        ProgressionEndpoints.Map(app);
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
        var settings = ServerSettings.From(builder.Configuration) with { Role = ServerRole.Verifier };
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(_ => CreateDataSource(settings.ConnectionString));
        AddVerifiers(builder.Services, settings);
        var host = builder.Build();
        await MigrateAsync(host.Services, settings, ct);
        return host;
    }

    /// <summary>The process <paramref name="args"/> ask for: the API (the default) or a verifier.</summary>
    public static async Task<IHost> BuildForRoleAsync(string[] args)
    {
        var config = new ConfigurationBuilder().AddEnvironmentVariables().AddCommandLine(args).Build();
        return ServerSettings.ReadRole(config) == ServerRole.Verifier ? await BuildVerifierAsync(args) : await BuildAsync(args);
    }

    private static void AddVerifiers(IServiceCollection services, ServerSettings settings)
    {
        services.AddSingleton<VerificationJobs>();
        services.AddSingleton<BotPlays>();
        if (settings.VerifyReplays && settings.Verifiers > 0)
        {
            services.AddSingleton<VerifierWorkers>();
            services.AddHostedService(s => s.GetRequiredService<VerifierWorkers>());
        }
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
    public static NpgsqlDataSource CreateDataSource(string connectionString)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        // Keys lists what the text set, under canonical names (ContainsKey only says a name is valid).
        var given = builder.ConnectionStringBuilder.Keys.Cast<string>().ToHashSet(StringComparer.OrdinalIgnoreCase);
        if (!given.Contains("Max Auto Prepare")) builder.ConnectionStringBuilder.MaxAutoPrepare = 32;
        if (!given.Contains("No Reset On Close")) builder.ConnectionStringBuilder.NoResetOnClose = true;
        return builder.Build();
    }
}
