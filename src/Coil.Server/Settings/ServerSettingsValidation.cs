/*
 * Gathers the failures of all the settings into one list instead of stopping at the first, so an
 * operator can correct them together. Numeric options go through AtLeast, which words its failures
 * with WholeNumberReason; connection strings are only parsed, with no connection opened. An empty
 * list means success.
 */
using Microsoft.Extensions.Options;
using Npgsql;

namespace Coil.Server.Settings;

/// <summary>The checks the settings pass before the server starts; each failure names its option.</summary>
public sealed class ServerSettingsValidation : IValidateOptions<ServerSettings>
{
    public ValidateOptionsResult Validate(string? name, ServerSettings options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var failures = new List<string>();
        if (options.ConnectionString.Length == 0) failures.Add("No database: give --db CONNECTION or set COIL_DB.");
        else
        {
            // The builder is made only for its parsing, which throws ArgumentException on an
            // unknown keyword or a bad value. A well-formed string for an unreachable server still
            // passes.
            try { _ = new NpgsqlConnectionStringBuilder(options.ConnectionString); }
            catch (ArgumentException) { failures.Add("--db is not a valid PostgreSQL connection string."); }
        }
        AtLeast(failures, "player-requests-per-minute", options.PlayerRequestsPerMinute, 1);
        AtLeast(failures, "address-requests-per-minute", options.AddressRequestsPerMinute, 1);
        AtLeast(failures, "registrations-per-minute", options.RegistrationsPerMinute, 1);
        AtLeast(failures, "entry-grace-minutes", options.EntryGraceMinutes, 1);
        AtLeast(failures, "verifiers", options.Verifiers, 0);
        AtLeast(failures, "verifier-lease-seconds", options.VerifierLeaseSeconds, 1);
        // The minimum of 2 takes the last arm of WholeNumberReason: a value of 1 gives
        // "--pool-size must be a whole number of at least 2."
        AtLeast(failures, "pool-size", options.PoolSize, 2);
        AtLeast(failures, "pool-open-seconds", options.PoolOpenSeconds, 1);
        AtLeast(failures, "pool-rating-gap", options.PoolRatingGap, 0);
        AtLeast(failures, "pool-rating-gap-per-minute", options.PoolRatingGapPerMinute, 0);
        AtLeast(failures, "pool-entry-grace-seconds", options.PoolEntryGraceSeconds, 1);
        AtLeast(failures, "pool-check-ms", options.PoolCheckMilliseconds, 1);
        // A null port does not match the pattern and is accepted; 0 and 65536 both fail.
        if (options.MetricsPort is int port && (port < 1 || port > 65535)) failures.Add("--metrics-port must be a port from 1 to 65535.");
        if (options.ReadConnectionString != null)
        {
            try { _ = new NpgsqlConnectionStringBuilder(options.ReadConnectionString); }
            catch (ArgumentException) { failures.Add("--read-db is not a valid PostgreSQL connection string."); }
        }
        AtLeast(failures, "read-db-max-lag-ms", options.ReadDbMaxLagMilliseconds, 0);
        // RedisReason returns null for a usable setting, so only a real reason is added.
        if (options.Redis != null && RedisReason(options.Redis) is { } redis) failures.Add(redis);
        return failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(failures);
    }

    /// <summary>
    /// The wording follows the minimum: with 0, a value of -1 is told only that a whole number is
    /// needed, without the bound.
    /// </summary>
    public static string WholeNumberReason(string key, int min) => min switch
    {
        1 => $"--{key} must be a positive whole number.",
        0 => $"--{key} must be a whole number.",
        _ => $"--{key} must be a whole number of at least {min}.",
    };

    /// <summary>Why the Redis setting cannot be used; never repeats it, since it may hold a password.</summary>
    private static string? RedisReason(string configuration)
    {
        try
        {
            // Text holding only options, such as "ssl=true", parses but yields no endpoint, hence
            // the count.
            return StackExchange.Redis.ConfigurationOptions.Parse(configuration).EndPoints.Count > 0 ? null : "--redis names no server.";
        }
        catch (ArgumentException)
        {
            return "--redis is not a valid Redis configuration (host:port, then options after commas).";
        }
    }

    private static void AtLeast(List<string> failures, string key, int value, int min)
    {
        // The minimum itself is allowed: 0 verifiers pass, -1 fails.
        if (value < min) failures.Add(WholeNumberReason(key, min));
    }
}
