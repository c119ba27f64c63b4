using Coil.Server.Database;
using Coil.Server.Endpoints;
using Coil.Server.Http;
using Coil.Server.Settings;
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
        builder.Services.AddRateLimiter(o => RateLimits.Configure(o, settings));

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Coil.Server");
        var db = app.Services.GetRequiredService<NpgsqlDataSource>();
        var applied = await Migrations.ApplyAsync(db, ct);
        ServerLog.Migrated(log, settings.DatabaseDescription, Migrations.Latest, applied.Count);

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
        return app;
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
