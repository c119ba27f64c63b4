/*
 * Turns the command line into an immutable set of bounds for the plain load run. Parse starts from
 * the defaults and replaces one property for each pair of name and value, so options may come in
 * any order and a repeated one takes its last value. Bad input leaves as an ArgumentException,
 * which the program's entry prints together with Usage before it exits with code 2.
 */
using System.Globalization;

namespace Coil.LoadTest;

/// <summary>The run's bounds: players, rounds each, the seeded ranking and a hard time limit.</summary>
public sealed record LoadOptions
{
    public string? ConnectionString { get; init; }
    public int Players { get; init; } = 200;
    public int Rounds { get; init; } = 10;
    public int SeededScores { get; init; } = 10_000;
    /// <summary>Mean pause of a player between rounds (uniform from 0 to twice it); 0 plays back to back.</summary>
    public int PauseMs { get; init; }
    /// <summary>The server's database connections at most (the pool's size), when given.</summary>
    public int? PoolSize { get; init; }
    public TimeSpan MaxDuration { get; init; } = TimeSpan.FromSeconds(120);
    public string? OutputFile { get; init; }

    public const string Usage = """
        usage: Coil.LoadTest [--db CONNECTION] [--players N] [--rounds N] [--seeded-scores N] [--pause-ms MS] [--pool N] [--max-seconds S] [--out FILE]
          --db             an empty database to load (default: a private cluster started and removed by the run)
          --players        simulated players submitting at the same time (default 200)
          --rounds         entries each player plays: enter, submit, read the ranking (default 10)
          --seeded-scores  scores the match code holds before the run (default 10000)
          --pause-ms       mean pause of each player between rounds, uniform from 0 to twice it (default 0: back to back)
          --pool           the server's database connections at most (default: Npgsql's 100)
          --max-seconds    the run stops itself after this long (default 120)
          --out            also write the figures as JSON to FILE
        """;

    public static LoadOptions Parse(string[] args)
    {
        var options = new LoadOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            // Takes the next argument as the value, and the extra step of i keeps that value from
            // being read as a name. A name at the end of the line is refused here, before it is
            // known whether such an option exists.
            string value = i + 1 < args.Length ? args[++i] : throw new ArgumentException(name + " needs a value.");
            options = name switch
            {
                "--db" => options with { ConnectionString = value },
                "--players" => options with { Players = Positive(name, value, 10_000) },
                "--rounds" => options with { Rounds = Positive(name, value, 1_000) },
                "--seeded-scores" => options with { SeededScores = Positive(name, value, 1_000_000) },
                "--pause-ms" => options with { PauseMs = Positive(name, value, 60_000, min: 0) },
                "--pool" => options with { PoolSize = Positive(name, value, 1_000) },
                "--max-seconds" => options with { MaxDuration = TimeSpan.FromSeconds(Positive(name, value, 3_600)) },
                "--out" => options with { OutputFile = value },
                _ => throw new ArgumentException("Unknown option " + name + "."),
            };
        }
        return options;
    }

    /// <summary>
    /// With NumberStyles.None only digits pass: "-5", "+5", "1,000" and " 5" fail, as does a number
    /// too large for an int. The least value is 1 unless the caller lowers it, as --pause-ms does
    /// with 0.
    /// </summary>
    private static int Positive(string name, string text, int max, int min = 1) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max
            ? v
            : throw new ArgumentException($"{name} must be a whole number from {min} to {max}.");
}
