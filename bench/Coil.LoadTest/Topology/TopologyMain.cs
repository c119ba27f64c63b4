/*
 * Turns the command line into a TopologyOptions, has TopologyRun carry out the run, then prints
 * the report and translates it into an exit code. Bad arguments are all reported as
 * ArgumentException and end in one place, with the usage text and exit code 2, before the cluster
 * is touched. A finished run gives 0 or 1 from the report's Passed, and exceptions thrown by the
 * run itself are not caught here.
 */
using System.Globalization;
using System.Text.Json;

namespace Coil.LoadTest.Topology;

/// <summary><c>Coil.LoadTest topology --dir DIR …</c>: one run against a cluster that scripts/cluster.sh brought up; exit 0 only when every goal holds.</summary>
public static class TopologyMain
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>
    /// The defaults named in this text are set by the initializers of TopologyOptions and the
    /// bounds by the calls to Number below; nothing ties them together, so change them in step.
    /// </summary>
    public const string Usage = """
        usage: Coil.LoadTest topology --dir DIR [--players N] [--codes N] [--spread-seconds S] [--player-limit N] [--no-faults] [--max-seconds S] [--out FILE]
          --dir            the cluster's folder (scripts/cluster.sh up DIR)
          --players        simulated players, each registering, entering and handing in its own play (default 1000)
          --codes          match codes the players share (default 10)
          --spread-seconds players arrive spread over this long; the faults fall within it (default 40)
          --player-limit   the nodes' --player-requests-per-minute, which one hammering client must meet exactly (default 120)
          --no-faults      no part is stopped or killed
          --max-seconds    the run stops itself after this long (default 400)
          --out            also write the figures as JSON to FILE
        """;

    public static async Task<int> RunAsync(string[] args)
    {
        TopologyOptions options;
        string? output = null;
        try
        {
            string? dir = null;
            // Each option replaces one property of this record, so an option left out keeps its
            // default and a repeated one takes its last value.
            var o = new TopologyOptions { ClusterDir = "" };
            for (int i = 0; i < args.Length; i++)
            {
                string name = args[i];
                // The one option without a value has to be handled before the next line, which
                // would otherwise consume the following option as its value.
                if (name == "--no-faults") { o = o with { Faults = false }; continue; }
                // Moves i past the value, so the loop goes on at the next option. A name in last
                // place fails here, even an unknown one, before the switch sees it.
                string value = i + 1 < args.Length ? args[++i] : throw new ArgumentException(name + " needs a value.");
                switch (name)
                {
                    case "--dir": dir = value; break;
                    case "--out": output = value; break;
                    case "--players": o = o with { Players = Number(name, value, 1, 20_000) }; break;
                    case "--codes": o = o with { Codes = Number(name, value, 1, 100) }; break;
                    case "--spread-seconds": o = o with { SpreadSeconds = Number(name, value, 1, 3_600) }; break;
                    case "--player-limit": o = o with { PlayerLimit = Number(name, value, 1, 100_000) }; break;
                    case "--max-seconds": o = o with { MaxDuration = TimeSpan.FromSeconds(Number(name, value, 10, 3_600)) }; break;
                    default: throw new ArgumentException("Unknown option " + name + ".");
                }
            }
            if (dir == null || !File.Exists(Path.Combine(dir, "ports.env"))) throw new ArgumentException("--dir must name a folder that scripts/cluster.sh brought up.");
            // The folder is handed on to a script in another process, and a full path does not
            // depend on the working directory.
            options = o with { ClusterDir = Path.GetFullPath(dir) };
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var report = await new TopologyRun(options, Console.WriteLine).RunAsync();
        Console.WriteLine(report);
        if (output != null) await File.WriteAllTextAsync(output, JsonSerializer.Serialize(report, Indented));
        Console.WriteLine(report.Passed ? "All goals held." : "A goal failed.");
        return report.Passed ? 0 : 1;
    }

    /// <summary>
    /// NumberStyles.None takes digits alone, so "+5", "1,000" and " 5" are refused just like a
    /// number outside the inclusive bounds.
    /// </summary>
    private static int Number(string name, string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max
            ? v
            : throw new ArgumentException($"{name} must be a whole number from {min} to {max}.");
}
