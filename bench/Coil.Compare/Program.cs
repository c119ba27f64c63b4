/*
 * Plays whole matches with a bot and either verifies their replays or steps them headless,
 * printing the results as name=value figures. Main picks the mode from the first argument. The
 * verify, record and check modes start from the six replays that BotMatches makes from fixed
 * inputs, so two builds can be set against each other. The frames mode gets its matches from Start
 * and steps each one until the replay sink has received its replay. The exit code is 0 on success,
 * 1 when verification falls short and 2 for arguments that fit no mode.
 */
using System.Diagnostics;
using System.Globalization;
using Coil.Engine;
using Coil.Game;
using Coil.TestSupport;

namespace Coil.Compare;

/// <summary>
/// verify THREADS SECONDS: bot replays of whole matches verified over and over on THREADS threads.
/// frames SECONDS: whole bot matches played headless with every piece of content, timed per frame.
/// Prints one line of name=value figures; processor time is the whole process's.
/// </summary>
public static class Program
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// A mode is taken only with its exact argument count and positive numbers. Anything else falls
    /// through to the usage line, so "verify 0 5" returns 2 without playing a match.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == "verify" && int.TryParse(args[1], Inv, out int threads) && threads > 0
            && double.TryParse(args[2], Inv, out double seconds) && seconds > 0)
            return Verify(threads, seconds);
        if (args.Length == 2 && args[0] == "frames" && double.TryParse(args[1], Inv, out double s) && s > 0)
            return Frames(s);
        if (args.Length == 2 && args[0] == "record") return Record(args[1]);
        if (args.Length == 2 && args[0] == "check") return Check(args[1]);
        Console.Error.WriteLine("usage: Coil.Compare verify THREADS SECONDS | frames SECONDS | record DIR | check DIR");
        return 2;
    }

    // Small, Medium and Large, two codes each: 92–430 s of play.
    private static List<byte[]> BotMatches()
    {
        // The order is fixed, size outside and code inside: index 0 is size 1 with "20261223",
        // index 5 is size 3 with "777". Record puts this index into its file names.
        var replays = new List<byte[]>();
        foreach (int size in new[] { 1, 2, 3 })
            foreach (string code in new[] { "20261223", "777" })
                replays.Add(BotReplays.Record(code, 42, size, Constants.DefaultTimeLimit));
        return replays;
    }

    /// <summary>The bot's replays written into a folder, for another build to check.</summary>
    private static int Record(string folder)
    {
        // An existing folder is accepted, and recording into it again overwrites bot-0.replay to
        // bot-5.replay.
        Directory.CreateDirectory(folder);
        var replays = BotMatches();
        for (int i = 0; i < replays.Count; i++) File.WriteAllBytes(Path.Combine(folder, $"bot-{i}.replay"), replays[i]);
        return 0;
    }

    /// <summary>Another build's replays verified by this one; this build's own recordings must be the same bytes.</summary>
    private static int Check(string folder)
    {
        var own = BotMatches();
        int verified = 0, same = 0, count = 0;
        foreach (string path in Directory.GetFiles(folder, "bot-*.replay").Order(StringComparer.Ordinal))
        {
            var bytes = File.ReadAllBytes(path);
            if (ReplayVerifier.Verify(bytes).IsVerified) verified++;
            // Compared with each of this build's recordings rather than the one at the same index,
            // so the number in the file name does not matter.
            if (own.Any(o => o.AsSpan().SequenceEqual(bytes))) same++;
            count++;
        }
        Console.WriteLine(string.Create(Inv, $"replays={count} verified={verified} identical={same}"));
        // Only verification decides the exit code: six files, six verified and four identical
        // still return 0. A folder without matching files returns 1.
        return count > 0 && verified == count ? 0 : 1;
    }

    private static int Verify(int threads, double seconds)
    {
        // Each of the six replays is verified 20 times on this thread before the clock starts, 120
        // runs in all, so the code is warm and a replay that fails ends the run before any worker
        // exists.
        var replays = BotMatches();
        foreach (var r in replays)
            for (int i = 0; i < 20; i++)
                if (!ReplayVerifier.Verify(r).IsVerified) { Console.Error.WriteLine("a bot replay did not verify"); return 1; }

        long frames = 0;
        // Frames of one pass over the set; divided by replays.Count below, it gives the mean
        // frames of a replay.
        foreach (var r in replays) frames += BotReplays.Decode(r).FrameCount;
        // Each worker writes only its own slot, so counting needs no lock; the sum is taken after
        // Join.
        var done = new long[threads];
        bool failed = false;
        using var stop = new ManualResetEventSlim();
        var process = Process.GetCurrentProcess();
        // Process caches its figures, so Refresh has to come before each reading of the processor
        // time.
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            // The lambda captures variables, not values: without this copy the workers would share
            // t and see it change as the loop goes on.
            int me = t;
            workers[t] = new Thread(() =>
            {
                // Starting at its own index spreads the workers over different replays; with six
                // replays, worker 7 begins at 7 % 6 = 1.
                int next = me;
                while (!stop.IsSet)
                {
                    if (!ReplayVerifier.Verify(replays[next % replays.Count]).IsVerified) failed = true;
                    next++;
                    done[me]++;
                }
            });
            workers[t].Start();
        }
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        stop.Set();
        // A worker notices the stop only between replays, so the clock is read after Join to cover
        // the last ones as well.
        foreach (var w in workers) w.Join();
        double elapsed = wall.Elapsed.TotalSeconds;
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpu0).TotalSeconds;
        long total = done.Sum();
        if (failed) { Console.Error.WriteLine("a replay failed to verify under load"); return 1; }
        // usPerFrame is processor time over replays times mean frames: 2 s for 100 replays of 5000
        // frames is 2,000,000 / 500,000 = 4 µs. The collection counts run from the start of the
        // process, warm-up included.
        Console.WriteLine(string.Create(Inv,
            $"threads={threads} replays={total} perSecond={total / elapsed:F1} perCpuSecond={total / cpu:F1} usPerFrame={cpu * 1e6 / (total * (double)frames / replays.Count):F3} gen0={GC.CollectionCount(0)} gen1={GC.CollectionCount(1)} gen2={GC.CollectionCount(2)}"));
        return 0;
    }

    private static int Frames(double seconds)
    {
        var sounds = new SoundBank();
        PlayMatch(sounds, 1); // warm-up: the code paths compiled, the sounds made
        var process = Process.GetCurrentProcess();
        long frames = 0;
        double cpu = 0;
        var wall = Stopwatch.StartNew();
        ulong seed = 2;
        // The time is checked between matches, so a match once begun is played to its end and the
        // run may last longer than asked.
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            var (host, ended) = Start(sounds, seed++);
            // Read after Start, so building the host and loading the scene stay out of the figure.
            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            int n = 0;
            while (ended.Matches.Count == 0) { host.Step(); n++; }
            process.Refresh();
            cpu += (process.TotalProcessorTime - cpu0).TotalSeconds;
            frames += n;
        }
        Console.WriteLine(string.Create(Inv, $"frames={frames} usPerFrame={cpu * 1e6 / frames:F3}"));
        return 0;
    }

    private static void PlayMatch(SoundBank sounds, ulong seed)
    {
        var (host, ended) = Start(sounds, seed);
        while (ended.Matches.Count == 0) host.Step();
    }

    // The match's end is the frame its replay is handed over.
    private static (HeadlessHost Host, TestReplaySink Ended) Start(SoundBank sounds, ulong seed)
    {
        var code = seed.ToString(Inv);
        // The same sink goes to the services and back to the caller, who steps the host until
        // Matches is no longer empty.
        var sink = new TestReplaySink();
        var services = new GameServices(new ReplayPlatform(code, 42), new NoCrashReporting())
        {
            CurrentMatch = new TournamentMatch(code, null),
            MatchSetup = new MatchSetup(Constants.DefaultTimeLimit, 3, false),
            Replays = sink,
        };
        var host = new HeadlessHost(new EngineOptions { Log = new EngineLog(static _ => { }) });
        // The scenes are registered before LoadScene asks for one by name; Autoplay lets the match
        // run with no input from the caller.
        CoilScenes.RegisterAll(host.Engine, services, new GameOptions { Autoplay = true, Sounds = sounds });
        host.LoadScene(Constants.GameScene);
        return (host, sink);
    }
}

