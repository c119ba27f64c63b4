/*
 * Times the server's stores directly, with no HTTP in between, on a private PostgreSQL cluster.
 * RunAsync takes its measurements one after another on a single database, and the order matters:
 * the two submission runs leave the verification jobs that the claim and verdict run then drains.
 * Progress reports come last, with players of their own. Each measurement builds its own server
 * app, uses only its services and disposes it. The medians are printed beside the durable
 * submission's, and an unexpected count of verdicts or written reports throws instead of giving a
 * misleading figure.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Coil.Server;
using Coil.Server.Database;
using Coil.Server.Verification;
using Coil.ServerTestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Coil.LoadTest.Commits;

/// <summary>
/// <c>Coil.LoadTest commits [--count N]</c>: what the log's flush costs a commit, on a private
/// cluster that flushes as a deployment does. One client, one statement at a time, through the
/// server's own stores: a submission as stored (durable), the same with the flush off for the
/// whole session (the flush's cost is the difference), then a claim and a verdict of each job
/// (which commit without waiting for the flush). Printed as medians and as ratios to the
/// durable submission.
/// </summary>
public static class CommitsMain
{
    /// <summary>
    /// Untimed rounds before the measured ones, run at negative indices. Their submissions leave
    /// jobs too, which is why the expected number of verdicts includes them.
    /// </summary>
    private const int WarmUp = 10;

    public static async Task<int> RunAsync(string[] args)
    {
        // No arguments mean 400, and -1 stands for anything unusable: "--count 0" and "--count
        // 20001" both end in the usage line and exit code 2.
        int count = args.Length == 2 && args[0] == "--count" && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is > 0 and <= 20_000 ? n
            : args.Length == 0 ? 400 : -1;
        if (count < 0)
        {
            Console.Error.WriteLine("usage: Coil.LoadTest commits [--count N]   (N from 1 to 20000, default 400)");
            return 2;
        }
        if (PostgresCluster.UnavailableReason() is { } reason)
        {
            Console.Error.WriteLine(reason);
            return 1;
        }
        using var cluster = PostgresCluster.Start(durable: true);
        string db = cluster.CreateDatabase("coil_commits");
        try
        {
            var durable = await MeasureSubmitsAsync(db, count, "durable");
            // Options hands the setting to PostgreSQL as each connection opens, so it holds for
            // the whole session. The different connection string also gets its own pool, so no
            // connection of the durable run is reused.
            var unflushed = await MeasureSubmitsAsync(db + ";Options=-c synchronous_commit=off", count, "flush off");
            // Both submission runs queued count + WarmUp jobs: with 400 of each, 2 × 410 = 820 are
            // waiting here.
            var (claims, verdicts) = await MeasureVerdictsAsync(db, 2 * (count + WarmUp));
            var (reports, writes, perWrite) = await MeasureReportsAsync(db, count);
            Console.WriteLine($"{count} of each, one at a time, on a cluster that flushes every durable commit:");
            // Measured against itself, so its ratio reads 1.00 and the other lines can be read
            // against it.
            Print("submission (durable)", durable, durable);
            Print("submission, flush off", unflushed, durable);
            Print("claim (no flush wait)", claims, durable);
            Print("verdict (no flush wait)", verdicts, durable);
            Print("progress report", reports, durable);
            Print(string.Create(CultureInfo.InvariantCulture, $"their write, {perWrite} a time"), writes, durable);
            return 0;
        }
        finally
        {
            // Runs before the cluster is disposed, since that using lies outside the try, so no
            // idle pooled connection is still open when the cluster goes.
            Npgsql.NpgsqlConnection.ClearAllPools();
        }
    }

    /// <summary>
    /// The last figure divides medians: 0.30 ms against a durable 1.20 ms prints 0.25.
    /// </summary>
    private static void Print(string what, double[] millis, double[] reference) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what,-24} p50 {Median(millis),7:0.000} ms  p99 {Quantile(millis, 0.99),7:0.000} ms  p50 / durable submission p50 {Median(millis) / Median(reference),5:0.00}"));

    /// <summary>
    /// Builds the app without starting it; the callers resolve its stores and call them themselves.
    /// With no verifiers, the submitted jobs are left for MeasureVerdictsAsync to claim.
    /// </summary>
    private static async Task<WebApplication> ServerAsync(string db) =>
        await ServerApp.BuildAsync(["--db", db, "--urls", "http://127.0.0.1:0", "--verification", "replay", "--verifiers", "0"],
            b => b.Logging.SetMinimumLevel(LogLevel.Warning));

    private static async Task<double[]> MeasureSubmitsAsync(string db, int count, string label)
    {
        await using var app = await ServerAsync(db);
        var players = app.Services.GetRequiredService<Players>();
        var entries = app.Services.GetRequiredService<Entries>();
        var submissions = app.Services.GetRequiredService<Submissions>();
        var player = await players.CreateAsync("Commits " + label, RandomNumberGenerator.GetBytes(32), false, CancellationToken.None);
        var settings = new MatchSettings(60, 1, false);
        var times = new double[count];
        for (int i = -WarmUp; i < count; i++)
        {
            // The entry and the replay's bytes are made before the clock starts, so only
            // SubmitAsync is timed.
            var entry = await entries.EnterAsync(player.Id, null, settings, TimeSpan.FromHours(1), CancellationToken.None);
            byte[] replay = RandomNumberGenerator.GetBytes(2048);
            long started = Stopwatch.GetTimestamp();
            await submissions.SubmitAsync(player.Id, entry.Id, 100, replay, null, CancellationToken.None);
            // The first few warm the pool and the prepared statements.
            if (i >= 0) times[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }
        return times;
    }

    private static async Task<(double[] Claims, double[] Verdicts)> MeasureVerdictsAsync(string db, int count)
    {
        await using var app = await ServerAsync(db);
        var jobs = app.Services.GetRequiredService<VerificationJobs>();
        var claims = new List<double>();
        var verdicts = new List<double>();
        // Takes one job at a time until a claim comes back empty; that last claim is not recorded.
        // There is no warm-up here, so the first, slower calls are among the figures.
        while (true)
        {
            long started = Stopwatch.GetTimestamp();
            var claimed = await jobs.ClaimAsync("commits", 1, TimeSpan.FromMinutes(1), CancellationToken.None);
            if (claimed.Count == 0) break;
            claims.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            started = Stopwatch.GetTimestamp();
            // The verdict is fixed and the replay is never examined: its random bytes are only
            // there to be stored, and the cost of recording a verdict is what counts.
            await jobs.CompleteAsync(claimed[0], Verdict.Rejected("measured"), CancellationToken.None);
            verdicts.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        // Every queued job has to get exactly one verdict, otherwise the figures would describe
        // another amount of work than was submitted.
        if (verdicts.Count != count) throw new InvalidOperationException($"{verdicts.Count} verdicts for {count} jobs.");
        return (claims.ToArray(), verdicts.ToArray());
    }

    /// <summary>
    /// Progress reports of 500 players' matches in turn, each its next frame, as a busy server
    /// takes them: each report as answered, and the statement that writes them, as many at a
    /// time as 500 players send in the writer's interval (one every 2 s each).
    /// </summary>
    private static async Task<(double[] Reports, double[] Writes, int PerWrite)> MeasureReportsAsync(string db, int count)
    {
        await using var app = await ServerAsync(db);
        var players = app.Services.GetRequiredService<Players>();
        var entries = app.Services.GetRequiredService<Entries>();
        var reports = app.Services.GetRequiredService<ProgressReports>();
        var settings = new MatchSettings(60, 1, false);
        var playing = new List<(long Player, Guid Entry)>();
        // Players and entries are set up before any timing, so the loop below measures reports and
        // their writes alone.
        for (int p = 0; p < 500; p++)
        {
            var player = await players.CreateAsync("Reports " + p.ToString(CultureInfo.InvariantCulture), RandomNumberGenerator.GetBytes(32), false, CancellationToken.None);
            var entry = await entries.EnterAsync(player.Id, null, settings, TimeSpan.FromHours(1), CancellationToken.None);
            // As the entry call does: the node that issued an entry knows its owner.
            reports.Expect(entry.Id, player.Id);
            playing.Add((player.Id, entry.Id));
        }
        // 500 players reporting every 2 s make 250 reports a second, times the flush interval in
        // seconds: an interval of 1 s would give 250 a write. The result is at least 1, as it is
        // used as a divisor.
        int perWrite = Math.Max(1, (int)Math.Round(playing.Count / 2.0 * ProgressReports.FlushInterval.TotalSeconds));
        var times = new double[count];
        var writes = new List<double>();
        for (int i = -WarmUp; i < count; i++)
        {
            // i + WarmUp counts from 0, so the reports go round the players in order.
            var (player, entry) = playing[(i + WarmUp) % playing.Count];
            // The integer division raises the frame by 120 after each full round: reports 0 to 499
            // carry frame 0, 500 to 999 carry frame 120. A match therefore never reports a lower
            // frame than before.
            int frame = (i + WarmUp) / playing.Count * 120;
            long started = Stopwatch.GetTimestamp();
            // A report with any other outcome stops the run, because it would be timed without
            // being part of the next write.
            if (await reports.ReportAsync(player, entry, frame, frame * 16, CancellationToken.None) != ReportOutcome.Kept)
                throw new InvalidOperationException("A report was refused.");
            if (i >= 0) times[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            // Warm-up reports count towards the batches as well, so each flush finds exactly
            // perWrite reports waiting; the check after it relies on this.
            if ((i + WarmUp + 1) % perWrite != 0) continue;
            started = Stopwatch.GetTimestamp();
            int written = await reports.FlushAsync(CancellationToken.None);
            if (i >= 0) writes.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            if (written != perWrite) throw new InvalidOperationException($"{written} reports written of {perWrite}.");
        }
        return (times, writes.ToArray(), perWrite);
    }

    private static double Median(double[] values) => Quantile(values, 0.5);

    /// <summary>
    /// Nearest rank, with no interpolation: for 400 values, 0.99 gives index 396 - 1 = 395, and 0.5
    /// gives index 199, the lower of the two middle values. It sorts a copy, so the caller's array
    /// keeps its order.
    /// </summary>
    private static double Quantile(double[] values, double q)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
    }
}
