using System.Globalization;
using Coil.Server.Matchmaking;
using Coil.Server.Rating;
using Npgsql;

namespace Coil.Server.Settings;

/// <summary>
/// What an operator sets: each from the command line (<c>--db …</c>) or else the environment
/// (<c>COIL_DB</c>). Nothing secret has a default; the connection string is never logged whole.
/// </summary>
public sealed record ServerSettings
{
    public required string ConnectionString { get; init; }
    public int PlayerRequestsPerMinute { get; init; } = 120;
    public int AddressRequestsPerMinute { get; init; } = 1200;
    /// <summary>New players per minute from one address: each is a row kept for good.</summary>
    public int RegistrationsPerMinute { get; init; } = 30;
    /// <summary>
    /// How long after its time limit an entry still takes its first submission: long enough for a
    /// game that was offline to deliver its saved score the next day.
    /// </summary>
    public TimeSpan EntryGrace { get; init; } = TimeSpan.FromHours(24);
    public bool CashGamesForNewPlayers { get; init; }

    /// <summary>Whether this process serves the API (with its own verifiers) or only verifies.</summary>
    public ServerRole Role { get; init; } = ServerRole.Api;
    /// <summary>Verifier workers in this process; each takes one core while there are jobs.</summary>
    public int Verifiers { get; init; } = 1;
    /// <summary>Whether scores wait for their replay's re-simulation, or count as they arrive (development only).</summary>
    public bool VerifyReplays { get; init; } = true;
    /// <summary>How long a claimed job is its worker's; after that another worker takes it again.</summary>
    public TimeSpan VerifierLease { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>Where a verifier node serves /metrics (an API node serves it on its own address); none when unset.</summary>
    public int? MetricsPort { get; init; }
    public string MetricsHost { get; init; } = "127.0.0.1";

    /// <summary>How pools are filled: size, how long one takes players, the rating gap and how fast it widens.</summary>
    public MatchmakingRules Matchmaking { get; init; } = new();
    /// <summary>
    /// How long after its time limit a pool's entry still takes its score: shorter than a code's,
    /// since the pool's other players wait on it for their ratings.
    /// </summary>
    public TimeSpan PoolEntryGrace { get; init; } = TimeSpan.FromMinutes(10);
    /// <summary>How often a process looks for pools due a decision.</summary>
    public TimeSpan PoolCheckInterval { get; init; } = TimeSpan.FromSeconds(2);
    /// <summary>Glicko-2's τ: how far one period may move a player's volatility.</summary>
    public double RatingTau { get; init; } = Glicko2.DefaultTau;

    public static ServerSettings From(IConfiguration config)
    {
        ArgumentNullException.ThrowIfNull(config);
        string db = Read(config, "db") ?? throw new SettingsException("No database: give --db CONNECTION or set COIL_DB.");
        try { _ = new NpgsqlConnectionStringBuilder(db); }
        catch (ArgumentException) { throw new SettingsException("--db is not a valid PostgreSQL connection string."); }
        var defaults = new ServerSettings { ConnectionString = db };
        var role = ReadRole(config);
        return defaults with
        {
            PlayerRequestsPerMinute = ReadInt(config, "player-requests-per-minute", defaults.PlayerRequestsPerMinute),
            AddressRequestsPerMinute = ReadInt(config, "address-requests-per-minute", defaults.AddressRequestsPerMinute),
            RegistrationsPerMinute = ReadInt(config, "registrations-per-minute", defaults.RegistrationsPerMinute),
            EntryGrace = TimeSpan.FromMinutes(ReadInt(config, "entry-grace-minutes", (int)defaults.EntryGrace.TotalMinutes)),
            CashGamesForNewPlayers = ReadBool(config, "cash-games-for-new-players", defaults.CashGamesForNewPlayers),
            Role = role,
            Verifiers = ReadInt(config, "verifiers", role == ServerRole.Verifier ? Environment.ProcessorCount : defaults.Verifiers, min: 0),
            VerifyReplays = ReadVerification(config),
            VerifierLease = TimeSpan.FromSeconds(ReadInt(config, "verifier-lease-seconds", (int)defaults.VerifierLease.TotalSeconds)),
            Matchmaking = new MatchmakingRules
            {
                PoolSize = ReadInt(config, "pool-size", defaults.Matchmaking.PoolSize, min: 2),
                OpenFor = TimeSpan.FromSeconds(ReadInt(config, "pool-open-seconds", (int)defaults.Matchmaking.OpenFor.TotalSeconds)),
                Gap = ReadInt(config, "pool-rating-gap", (int)defaults.Matchmaking.Gap, min: 0),
                GapPerMinute = ReadInt(config, "pool-rating-gap-per-minute", (int)defaults.Matchmaking.GapPerMinute, min: 0),
            },
            PoolEntryGrace = TimeSpan.FromSeconds(ReadInt(config, "pool-entry-grace-seconds", (int)defaults.PoolEntryGrace.TotalSeconds)),
            PoolCheckInterval = TimeSpan.FromMilliseconds(ReadInt(config, "pool-check-ms", (int)defaults.PoolCheckInterval.TotalMilliseconds)),
            MetricsPort = Read(config, "metrics-port") == null ? null : ReadPort(config, "metrics-port"),
            MetricsHost = Read(config, "metrics-host") ?? defaults.MetricsHost,
        };
    }

    /// <summary>Host, port and database only: safe to log.</summary>
    public string DatabaseDescription
    {
        get
        {
            var b = new NpgsqlConnectionStringBuilder(ConnectionString);
            return string.Create(CultureInfo.InvariantCulture, $"{b.Host}:{b.Port}/{b.Database}");
        }
    }

    public static ServerRole ReadRole(IConfiguration config) => Read(config, "role") switch
    {
        null or "api" => ServerRole.Api,
        "verifier" => ServerRole.Verifier,
        _ => throw new SettingsException("--role must be api or verifier."),
    };

    private static string? Read(IConfiguration config, string key)
    {
        string env = "COIL_" + key.Replace('-', '_').ToUpperInvariant();
        string? value = config[key] ?? config[env];
        return string.IsNullOrWhiteSpace(value) ? null : value.Trim();
    }

    private static int ReadInt(IConfiguration config, string key, int fallback, int min = 1)
    {
        string? text = Read(config, key);
        if (text == null) return fallback;
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value >= min
            ? value
            : throw new SettingsException(min switch
            {
                1 => $"--{key} must be a positive whole number.",
                0 => $"--{key} must be a whole number.",
                _ => $"--{key} must be a whole number of at least {min}.",
            });
    }

    private static int ReadPort(IConfiguration config, string key)
    {
        int port = ReadInt(config, key, 0);
        return port <= 65535 ? port : throw new SettingsException($"--{key} must be a port from 1 to 65535.");
    }

    private static bool ReadVerification(IConfiguration config) => Read(config, "verification") switch
    {
        null or "replay" => true,
        "trust" => false,
        _ => throw new SettingsException("--verification must be replay or trust."),
    };

    private static bool ReadBool(IConfiguration config, string key, bool fallback)
    {
        string? text = Read(config, key);
        if (text == null) return fallback;
        return bool.TryParse(text, out bool value) ? value : throw new SettingsException($"--{key} must be true or false.");
    }
}

public enum ServerRole { Api, Verifier }

/// <summary>A setting that is missing or does not parse; the server does not start.</summary>
public sealed class SettingsException(string message) : Exception(message);
