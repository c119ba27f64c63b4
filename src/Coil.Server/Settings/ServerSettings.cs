using System.Globalization;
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

    public static ServerSettings From(IConfiguration config)
    {
        ArgumentNullException.ThrowIfNull(config);
        string db = Read(config, "db") ?? throw new SettingsException("No database: give --db CONNECTION or set COIL_DB.");
        try { _ = new NpgsqlConnectionStringBuilder(db); }
        catch (ArgumentException) { throw new SettingsException("--db is not a valid PostgreSQL connection string."); }
        var defaults = new ServerSettings { ConnectionString = db };
        return defaults with
        {
            PlayerRequestsPerMinute = ReadInt(config, "player-requests-per-minute", defaults.PlayerRequestsPerMinute),
            AddressRequestsPerMinute = ReadInt(config, "address-requests-per-minute", defaults.AddressRequestsPerMinute),
            RegistrationsPerMinute = ReadInt(config, "registrations-per-minute", defaults.RegistrationsPerMinute),
            EntryGrace = TimeSpan.FromMinutes(ReadInt(config, "entry-grace-minutes", (int)defaults.EntryGrace.TotalMinutes)),
            CashGamesForNewPlayers = ReadBool(config, "cash-games-for-new-players", defaults.CashGamesForNewPlayers),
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

    private static string? Read(IConfiguration config, string key)
    {
        string env = "COIL_" + key.Replace('-', '_').ToUpperInvariant();
        string? value = config[key] ?? config[env];
        return string.IsNullOrWhiteSpace(value) ? null : value.Trim();
    }

    private static int ReadInt(IConfiguration config, string key, int fallback)
    {
        string? text = Read(config, key);
        if (text == null) return fallback;
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value > 0
            ? value
            : throw new SettingsException($"--{key} must be a positive whole number.");
    }

    private static bool ReadBool(IConfiguration config, string key, bool fallback)
    {
        string? text = Read(config, key);
        if (text == null) return fallback;
        return bool.TryParse(text, out bool value) ? value : throw new SettingsException($"--{key} must be true or false.");
    }
}

/// <summary>A setting that is missing or does not parse; the server does not start.</summary>
public sealed class SettingsException(string message) : Exception(message);
