/*
 * Fills a ServerSettings from configuration, both as the options framework's configure step and
 * directly for ServerSettings.From. Lookups go through Read, which turns a blank value into null,
 * and null leaves the default in place. The first value that does not parse throws a
 * SettingsException, so later settings are not read and validation does not run.
 */
using System.Globalization;
using Microsoft.Extensions.Options;

namespace Coil.Server.Settings;

/// <summary>
/// Reads each setting from its option (<c>--player-requests-per-minute</c>) or else its variable
/// (<c>COIL_PLAYER_REQUESTS_PER_MINUTE</c>). A value that does not parse stops here; ranges are
/// <see cref="ServerSettingsValidation"/>'s.
/// </summary>
public sealed class ServerSettingsSetup(IConfiguration config) : IConfigureOptions<ServerSettings>
{
    public void Configure(ServerSettings options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.ConnectionString = Read(config, "db") ?? string.Empty;
        // Read before the verifier count, whose default depends on it.
        options.Role = ReadRole(config);
        // The property's current value is the fallback, so the numeric defaults live in
        // ServerSettings alone.
        options.PlayerRequestsPerMinute = ReadInt("player-requests-per-minute", options.PlayerRequestsPerMinute);
        options.AddressRequestsPerMinute = ReadInt("address-requests-per-minute", options.AddressRequestsPerMinute);
        options.RegistrationsPerMinute = ReadInt("registrations-per-minute", options.RegistrationsPerMinute);
        options.EntryGraceMinutes = ReadInt("entry-grace-minutes", options.EntryGraceMinutes);
        options.CashGamesForNewPlayers = ReadBool("cash-games-for-new-players", options.CashGamesForNewPlayers);
        // Without the option, a verifier on 8 cores gets 8 workers and an API process keeps 1. An
        // explicit 0 stays 0.
        options.Verifiers = ReadInt("verifiers", options.Role == ServerRole.Verifier ? Environment.ProcessorCount : options.Verifiers, min: 0);
        // Exact match: "Trust" is refused, not taken as either mode.
        options.VerifyReplays = Read(config, "verification") switch
        {
            null or "replay" => true,
            "trust" => false,
            _ => throw new SettingsException("--verification must be replay or trust."),
        };
        options.VerifierLeaseSeconds = ReadInt("verifier-lease-seconds", options.VerifierLeaseSeconds);
        // Null means no port was set, so presence is tested first and the fallback 0 is not used.
        options.MetricsPort = Read(config, "metrics-port") == null ? null : ReadInt("metrics-port", 0);
        options.MetricsHost = Read(config, "metrics-host") ?? options.MetricsHost;
        options.Redis = Read(config, "redis");
        if (Read(config, "trusted-proxies") is { } proxies)
            options.TrustedProxies = Http.TrustedProxies.Parse(proxies) ?? throw new SettingsException("--trusted-proxies must be IP addresses separated by commas.");
        options.ReadConnectionString = Read(config, "read-db");
        options.ReadDbMaxLagMilliseconds = ReadInt("read-db-max-lag-ms", options.ReadDbMaxLagMilliseconds, min: 0);
        options.PoolSize = ReadInt("pool-size", options.PoolSize, min: 2);
        options.PoolOpenSeconds = ReadInt("pool-open-seconds", options.PoolOpenSeconds);
        options.PoolRatingGap = ReadInt("pool-rating-gap", options.PoolRatingGap, min: 0);
        options.PoolRatingGapPerMinute = ReadInt("pool-rating-gap-per-minute", options.PoolRatingGapPerMinute, min: 0);
        options.PoolEntryGraceSeconds = ReadInt("pool-entry-grace-seconds", options.PoolEntryGraceSeconds);
        options.PoolCheckMilliseconds = ReadInt("pool-check-ms", options.PoolCheckMilliseconds);
    }

    /// <summary>
    /// Static because ServerApp.BuildForRoleAsync must know the role before it can choose which
    /// host to build.
    /// </summary>
    public static ServerRole ReadRole(IConfiguration config) => Read(config, "role") switch
    {
        null or "api" => ServerRole.Api,
        "verifier" => ServerRole.Verifier,
        _ => throw new SettingsException("--role must be api or verifier."),
    };

    private static string? Read(IConfiguration config, string key)
    {
        // "pool-check-ms" becomes COIL_POOL_CHECK_MS; the invariant culture keeps an i from
        // turning into another capital on some systems.
        string env = "COIL_" + key.Replace('-', '_').ToUpperInvariant();
        // Only a null option falls through to the variable: an option given blank hides the
        // variable and then counts as unset.
        string? value = config[key] ?? config[env];
        return string.IsNullOrWhiteSpace(value) ? null : value.Trim();
    }

    /// <summary>
    /// The min is not compared here; it only words the error, and a parsed value goes on to
    /// validation as it is.
    /// </summary>
    private int ReadInt(string key, int fallback, int min = 1)
    {
        string? text = Read(config, key);
        if (text == null) return fallback;
        // A sign is allowed, so "-5" parses; "2.5", "1,000" and 3000000000, which overflows an
        // int, are refused.
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw new SettingsException(ServerSettingsValidation.WholeNumberReason(key, min));
    }

    private bool ReadBool(string key, bool fallback)
    {
        string? text = Read(config, key);
        if (text == null) return fallback;
        // Takes true and false in any case, but not 1, 0 or yes.
        return bool.TryParse(text, out bool value) ? value : throw new SettingsException($"--{key} must be true or false.");
    }
}
