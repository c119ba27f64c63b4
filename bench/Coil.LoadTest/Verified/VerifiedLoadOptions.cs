using System.Globalization;

namespace Coil.LoadTest.Verified;

/// <summary>The bounds of a verified run: players, the processes, the replays they hand in, the faults, the time.</summary>
public sealed record VerifiedLoadOptions
{
    public int Players { get; init; } = 500;
    public int ApiProcesses { get; init; } = 2;
    public int VerifierProcesses { get; init; } = 2;
    public int WorkersPerVerifier { get; init; } = 2;
    /// <summary>Match codes of the replay pool; each is recorded once by the bot and handed in by many players.</summary>
    public int Codes { get; init; } = 6;
    /// <summary>Every Nth honest player asks to be matched (a pool brings its code) instead of entering a code of the replay pool (0: none).</summary>
    public int PoolEvery { get; init; } = 4;
    /// <summary>Every Nth player hands in a doctored replay (0: none).</summary>
    public int TamperEvery { get; init; } = 8;
    /// <summary>Players beside the rest who each hand in a million zero-length frames (the hopeless replay).</summary>
    public int Hostile { get; init; }
    public bool Faults { get; init; }
    /// <summary>Players arrive spread evenly over this long (0: all at once).</summary>
    public int SpreadSeconds { get; init; }
    /// <summary>The verifiers' lease: how long a killed worker's jobs wait before they are taken again.</summary>
    public int LeaseSeconds { get; init; } = 30;
    /// <summary>
    /// Counted from the start of VerifiedLoadRun.RunAsync, so recording the replays and starting
    /// the processes use part of it.
    /// </summary>
    public TimeSpan MaxDuration { get; init; } = TimeSpan.FromSeconds(240);
    public string? OutputFile { get; init; }

    public const string Usage = """
        usage: Coil.LoadTest verified [--players N] [--api N] [--verifiers N] [--workers N] [--codes N] [--tamper-every N] [--hostile N] [--pool-every N] [--spread-seconds S] [--lease-seconds S] [--faults] [--max-seconds S] [--out FILE]
          --players       simulated players; each registers, enters, and hands in one replay (default 500)
          --api           API processes (default 2)      --verifiers  verifier processes (default 2)
          --workers       workers in each verifier process (default 2)
          --codes         match codes in the replay pool (default 6)
          --tamper-every  every Nth player hands in a doctored replay, 0 for none (default 8)
          --hostile       players beside those who each hand in a million zero-length frames (default 0)
          --pool-every    every Nth honest player is matched into a pool and plays its code, 0 for none (default 4)
          --spread-seconds players arrive spread evenly over this long (default 0: all at once)
          --lease-seconds the verifiers' lease on a claimed job (default 30, the server's)
          --faults        kill -9 one verifier and one API process, restart PostgreSQL once, during the run
          --max-seconds   the run stops itself after this long (default 240)
          --out           also write the figures as JSON to FILE
        """;

    public static VerifiedLoadOptions Parse(string[] args)
    {
        var o = new VerifiedLoadOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (name == "--faults") { o = o with { Faults = true }; continue; }
            string value = i + 1 < args.Length ? args[++i] : throw new ArgumentException(name + " needs a value.");
            o = name switch
            {
                "--players" => o with { Players = Number(name, value, 1, 20_000) },
                "--api" => o with { ApiProcesses = Number(name, value, 1, 8) },
                "--verifiers" => o with { VerifierProcesses = Number(name, value, 1, 8) },
                "--workers" => o with { WorkersPerVerifier = Number(name, value, 1, 64) },
                "--codes" => o with { Codes = Number(name, value, 1, 100) },
                "--tamper-every" => o with { TamperEvery = Number(name, value, 0, 1_000) },
                "--hostile" => o with { Hostile = Number(name, value, 0, 20_000) },
                "--pool-every" => o with { PoolEvery = Number(name, value, 0, 1_000) },
                "--spread-seconds" => o with { SpreadSeconds = Number(name, value, 0, 3_600) },
                "--lease-seconds" => o with { LeaseSeconds = Number(name, value, 1, 3_600) },
                "--max-seconds" => o with { MaxDuration = TimeSpan.FromSeconds(Number(name, value, 10, 3_600)) },
                "--out" => o with { OutputFile = value },
                _ => throw new ArgumentException("Unknown option " + name + "."),
            };
        }
        return o;
    }

    /// <summary>
    /// NumberStyles.None accepts digits alone, so signs, spaces and separators fail, and so does a
    /// number beyond int. Both bounds are allowed: --tamper-every takes 0 and 1000 but not 1001.
    /// </summary>
    private static int Number(string name, string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max
            ? v
            : throw new ArgumentException($"{name} must be a whole number from {min} to {max}.");
}
