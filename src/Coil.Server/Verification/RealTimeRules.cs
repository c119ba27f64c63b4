using System.Globalization;
using Coil.Game;

namespace Coil.Server.Verification;

/// <summary>What the server's clock says of a match: refused, ranked, or kept but not ranked and why.</summary>
public sealed record RealTimeJudgement(string? Refusal, string? Unranked)
{
    public static readonly RealTimeJudgement InRealTime = new(null, null);
}

/// <summary>
/// Checks a replay's own timeline (its frame times) against the times its progress reports
/// reached the server. Between any two reports some <see cref="Window"/> apart (or the first and
/// the last), the server's clock may run ahead of the replay's by the reports' travel
/// (<see cref="Travel"/>) and <see cref="SlowFactor"/> at most: a match played at ×1.1 or slower is
/// refused. The replay may never run ahead of the server's clock. Reports may be missing for a
/// while (a network gap) as long as they cover the match but for its first and last
/// <see cref="Uncovered"/>; a match with no reports at all, or too few, is kept but not ranked. Pure.
/// </summary>
public static class RealTimeRules
{
    public const double SlowFactor = 1.05;
    public static readonly TimeSpan Travel = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(60);

    /// <summary>A 10-s network gap and two reports' intervals.</summary>
    public static readonly TimeSpan Uncovered = TimeSpan.FromSeconds(15);

    public const string NoConnection = "played without a connection to the server";

    public static RealTimeJudgement Judge(ReplayData replay, IReadOnlyList<ProgressPoint>? reports)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (reports is not { Count: > 0 }) return new(null, NoConnection);
        var starts = FrameStarts(replay.FrameMicros);
        int frames = replay.FrameCount;
        var points = new List<(long Replay, long Wall)>(reports.Count);
        int lastFrame = -1;
        foreach (var report in reports)
        {
            if (report.Frame > frames) return Refused(Text($"a progress report named frame {report.Frame}, beyond the replay's {frames} frames"));
            // Reports that overtook one another on the way: the later frame stands.
            if (report.Frame < lastFrame) continue;
            lastFrame = report.Frame;
            points.Add((starts[report.Frame], report.ArrivedAt.Ticks / 10));
        }

        long total = starts[frames];
        var (firstReplay, firstWall) = points[0];
        var (lastReplay, _) = points[^1];
        long uncovered = (long)Uncovered.TotalMicroseconds;
        if (firstReplay > uncovered || lastReplay < total - uncovered)
            return new(null, Text($"its progress reached the server for {Seconds(lastReplay - firstReplay)} s of its {Seconds(total)} s"));

        long travel = (long)Travel.TotalMicroseconds;
        foreach (var (replayAt, wallAt) in points)
            if (replayAt - firstReplay > wallAt - firstWall + travel)
                return Refused(Text($"the replay ran ahead of the server's clock: {Seconds(replayAt - firstReplay)} s of play in {Seconds(wallAt - firstWall)} s"));

        long window = (long)Window.TotalMicroseconds;
        int j = 0;
        for (int i = 0; i < points.Count; i++)
        {
            while (j < points.Count && points[j].Replay - points[i].Replay < window) j++;
            // Each report with the first a window after it; the whole span when it is shorter than a window.
            int end = j < points.Count ? j : points.Count - 1;
            if (j >= points.Count && i > 0) break;
            if (Slow(points[i], points[end], travel) is { } slow) return Refused(slow);
        }
        return RealTimeJudgement.InRealTime;
    }

    private static string? Slow((long Replay, long Wall) from, (long Replay, long Wall) to, long travel)
    {
        long played = to.Replay - from.Replay, took = to.Wall - from.Wall;
        if (played <= 0 || took - travel < SlowFactor * played) return null;
        return Text($"played slower than real time: {Seconds(played)} s of the match took {Seconds(took)} s by the server's clock (×{(double)took / played:0.00})");
    }

    private static long[] FrameStarts(int[] micros)
    {
        var starts = new long[micros.Length + 1];
        for (int i = 0; i < micros.Length; i++) starts[i + 1] = starts[i] + micros[i];
        return starts;
    }

    private static RealTimeJudgement Refused(string reason) => new(reason, null);

    private static string Seconds(long micros) => (micros / 1e6).ToString("0.0", CultureInfo.InvariantCulture);

    private static string Text(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
