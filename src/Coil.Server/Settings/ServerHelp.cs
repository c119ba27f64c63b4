/*
 * Builds the help text from one table of options, which also feeds the Options list, so a new row
 * reaches both. The rows are plain text and do not read ServerSettings: except for the listening
 * URL, which is a shared constant, a default changed there must be changed here by hand.
 */
using System.Text;

namespace Coil.Server.Settings;

/// <summary>What <c>--help</c> prints: every setting, its variable, its default and what it does.</summary>
public static class ServerHelp
{
    /// <summary>
    /// Rows print in this order. A default is written as the operator would type it, such as 1440
    /// for the 24 * 60 minutes in ServerSettings, and may depend on the role, as the number of
    /// verifiers does.
    /// </summary>
    private static readonly (string Option, string Default, string Meaning)[] Table =
    [
        ("--db CONNECTION", "(required)", "PostgreSQL connection string; give the password through COIL_DB or a .pgpass file"),
        ("--urls URL", ServerApp.DefaultUrl, "where the server listens (variable ASPNETCORE_URLS)"),
        ("--player-requests-per-minute N", "120", "requests per minute per player"),
        ("--address-requests-per-minute N", "1200", "requests per minute per client address"),
        ("--registrations-per-minute N", "30", "new players per minute per client address"),
        ("--entry-grace-minutes N", "1440", "how long after its time limit an entry takes its first submission"),
        ("--cash-games-for-new-players BOOL", "false", "cash games enabled for players registering from now on"),
        ("--role api|verifier", "api", "verifier: no HTTP, only verifier workers over the database"),
        ("--verifiers N", "1 (api), every core (verifier)", "verifier workers in this process; 0 for none"),
        ("--verification replay|trust", "replay", "trust counts scores as they arrive (development only)"),
        ("--verifier-lease-seconds N", "30", "how long a claimed job is its worker's"),
        ("--read-db CONNECTION", "(none)", "a streaming replica for the public reads; a player's own reads stay on --db"),
        ("--read-db-max-lag-ms N", "2000", "past this lag, or while the replica is away, those reads go to --db"),
        ("--trusted-proxies A,B", "(none)", "balancers whose X-Forwarded-For gives the client's address"),
        ("--redis CONFIGURATION", "(none)", "Redis where every node counts the rate limits together"),
        ("--pool-size N", "5", "players in a matched pool"),
        ("--pool-open-seconds N", "120", "how long a pool takes players before it starts without the rest"),
        ("--pool-rating-gap N", "100", "the widest rating distance a new pool accepts"),
        ("--pool-rating-gap-per-minute N", "400", "how much that gap widens per minute the pool waits"),
        ("--pool-entry-grace-seconds N", "600", "how long after its time limit a pool's entry takes its score"),
        ("--pool-check-ms N", "2000", "how often a process looks for pools due a decision"),
        ("--metrics-port N", "(none)", "a verifier node serves /metrics on this port (an API node on its own address)"),
        ("--metrics-host HOST", "127.0.0.1", "where that listener binds"),
    ];

    /// <summary>Each option as its table row in docs/SERVER.md names it (<c>--pool-size N</c>).</summary>
    public static IEnumerable<string> Options => Table.Select(o => o.Option);

    /// <summary>
    /// Matches whole arguments in any position and in lower case only: "--pool-size -h" asks for
    /// help, while "--HELP" or "--help=true" does not.
    /// </summary>
    public static bool IsAsked(IEnumerable<string> args) => args.Any(a => a is "--help" or "-h" or "-?");

    /// <summary>
    /// Built anew on each read, with the platform's line endings.
    /// </summary>
    public static string Text
    {
        get
        {
            var text = new StringBuilder();
            text.AppendLine("Coil tournament server");
            text.AppendLine();
            text.AppendLine("Usage: Coil.Server [--option value]...");
            text.AppendLine();
            // The example follows the rule in ServerSettingsSetup.Read: COIL_, then the name in
            // capitals with dashes as underscores. The --urls row names its own variable instead.
            text.AppendLine("Each option may instead be set in the environment: --entry-grace-minutes as COIL_ENTRY_GRACE_MINUTES.");
            text.AppendLine();
            // Two spaces past the longest option, so the meanings line up. The longest is
            // "--cash-games-for-new-players BOOL" with 33 characters, which gives a width of 35; a
            // longer row widens the column by itself.
            int width = Table.Max(o => o.Option.Length) + 2;
            foreach (var (option, fallback, meaning) in Table)
                text.Append("  ").Append(option.PadRight(width)).Append(meaning).Append(" (default ").Append(fallback).AppendLine(")");
            text.AppendLine();
            // Only text: a change to the process's exit codes has to be repeated here.
            text.AppendLine("Exit codes: 0 stopped, 2 a missing or bad setting, 3 the database unreachable or newer than this server.");
            return text.ToString();
        }
    }
}
