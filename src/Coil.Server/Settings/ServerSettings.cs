using System.Globalization;
using Coil.Server.Matchmaking;
using Coil.Server.Rating;
using Npgsql;

namespace Coil.Server.Settings;

/// <summary>
/// What an operator sets, as the server's options: read by <see cref="ServerSettingsSetup"/> from
/// the command line (<c>--db …</c>) or else the environment (<c>COIL_DB</c>), checked by
/// <see cref="ServerSettingsValidation"/> before the server starts. Nothing secret has a default;
/// the connection string is never logged whole.
/// </summary>
public sealed class ServerSettings
{
    public string ConnectionString { get; set; } = string.Empty;
    public int PlayerRequestsPerMinute { get; set; } = 120;
    public int AddressRequestsPerMinute { get; set; } = 1200;
    /// <summary>New players per minute from one address: each is a row kept for good.</summary>
    public int RegistrationsPerMinute { get; set; } = 30;
    /// <summary>
    /// How long after its time limit an entry still takes its first submission: long enough for a
    /// game that was offline to deliver its saved score the next day.
    /// </summary>
    public int EntryGraceMinutes { get; set; } = 24 * 60;
    public bool CashGamesForNewPlayers { get; set; }

    /// <summary>Whether this process serves the API (with its own verifiers) or only verifies.</summary>
    public ServerRole Role { get; set; } = ServerRole.Api;
    /// <summary>Verifier workers in this process; each takes one core while there are jobs.</summary>
    public int Verifiers { get; set; } = 1;
    /// <summary>Whether scores wait for their replay's re-simulation, or count as they arrive (development only).</summary>
    public bool VerifyReplays { get; set; } = true;
    /// <summary>How long a claimed job is its worker's; after that another worker takes it again.</summary>
    public int VerifierLeaseSeconds { get; set; } = 30;
    /// <summary>Where a verifier node serves /metrics (an API node serves it on its own address); none when unset.</summary>
    public int? MetricsPort { get; set; }
    public string MetricsHost { get; set; } = "127.0.0.1";
    /// <summary>Redis (StackExchange.Redis configuration: <c>host:port</c>, options after commas) where every node counts the limits together.</summary>
    public string? Redis { get; set; }
    /// <summary>Balancers whose X-Forwarded-For names the client's address; none by default.</summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; set; } = [];
    /// <summary>A streaming replica (Npgsql connection string) for the public reads; none when unset.</summary>
    public string? ReadConnectionString { get; set; }
    /// <summary>How far the replica may trail the primary before the public reads go back to the primary.</summary>
    public int ReadDbMaxLagMilliseconds { get; set; } = 2000;

    public TimeSpan ReadDbMaxLag => TimeSpan.FromMilliseconds(ReadDbMaxLagMilliseconds);

    /// <summary>Players in a matched pool.</summary>
    public int PoolSize { get; set; } = 5;
    /// <summary>How long a pool takes players before it starts without the rest.</summary>
    public int PoolOpenSeconds { get; set; } = 120;
    /// <summary>The widest rating distance a newly opened pool accepts, and how much it widens per minute waited.</summary>
    public int PoolRatingGap { get; set; } = 100;
    public int PoolRatingGapPerMinute { get; set; } = 400;
    /// <summary>
    /// How long after its time limit a pool's entry still takes its score: shorter than a code's,
    /// since the pool's other players wait on it for their ratings.
    /// </summary>
    public int PoolEntryGraceSeconds { get; set; } = 600;
    /// <summary>How often a process looks for pools due a decision.</summary>
    public int PoolCheckMilliseconds { get; set; } = 2000;
    /// <summary>Glicko-2's τ: how far one period may move a player's volatility.</summary>
    public double RatingTau { get; set; } = Glicko2.DefaultTau;

    public TimeSpan EntryGrace => TimeSpan.FromMinutes(EntryGraceMinutes);
    public TimeSpan PoolEntryGrace => TimeSpan.FromSeconds(PoolEntryGraceSeconds);
    public TimeSpan PoolCheckInterval => TimeSpan.FromMilliseconds(PoolCheckMilliseconds);

    public MatchmakingRules Matchmaking => new()
    {
        PoolSize = PoolSize,
        OpenFor = TimeSpan.FromSeconds(PoolOpenSeconds),
        Gap = PoolRatingGap,
        GapPerMinute = PoolRatingGapPerMinute,
    };
    public TimeSpan VerifierLease => TimeSpan.FromSeconds(VerifierLeaseSeconds);

    /// <summary>Host, port and database only: safe to log.</summary>
    public string DatabaseDescription
    {
        get
        {
            var b = new NpgsqlConnectionStringBuilder(ConnectionString);
            return string.Create(CultureInfo.InvariantCulture, $"{b.Host}:{b.Port}/{b.Database}");
        }
    }

    /// <summary>The settings as <paramref name="config"/> gives them, checked; a bad one is a <see cref="SettingsException"/>.</summary>
    public static ServerSettings From(IConfiguration config)
    {
        var settings = new ServerSettings();
        new ServerSettingsSetup(config).Configure(settings);
        var check = new ServerSettingsValidation().Validate(null, settings);
        return check.Failed ? throw new SettingsException(check.FailureMessage) : settings;
    }

    public static ServerRole ReadRole(IConfiguration config) => ServerSettingsSetup.ReadRole(config);
}

public enum ServerRole { Api, Verifier }

/// <summary>A setting that is missing or does not parse; the server does not start.</summary>
public sealed class SettingsException(string message) : Exception(message);
