using System.Globalization;
using Coil.Game;
using Coil.TestSupport;
using Xunit;

namespace Coil.Desktop.Tests;

/// <summary>
/// Online, the match races its code's top verified run on the server (the loopback double): the
/// match starts at once, and the ghost, fetched after it has begun, joins on the field.
/// </summary>
[Collection(WindowGroup.Name)]
public sealed class OnlineGhostWindowTests : IDisposable
{
    private const string Code = "515151";
    private readonly DesktopProcess app = new() { Timeout = TimeSpan.FromMinutes(3) };

    public void Dispose() => app.Dispose();

    [WindowFact]
    public void A_best_run_downloaded_after_the_start_joins_the_race_on_the_field()
    {
        byte[] best = RecordSquareRun();
        Assert.True(ReplayReader.TryRead(best, out var data, out string damage), damage);
        using var server = new TournamentServerDouble();
        var friend = server.AddPlayer("Friend");
        server.AddScore(friend, Code, data.Outcome.Score, timeLimit: 60, mapSize: 1, replay: best);
        // The list and then the file each come 2.5 s after they are asked for (within an attempt's
        // time): the match is well under way when the ghost can join.
        server.Fail("GET /v1/rankings/", new Fault(FaultKind.Slow, Delay: TimeSpan.FromSeconds(2.5)));
        server.Fail("GET /v1/replays/", new Fault(FaultKind.Slow, Delay: TimeSpan.FromSeconds(2.5)));

        string shots = JourneyTests.ShotFolder("online-ghost");
        string fetching = Path.Combine(shots, "01-fetching.png"), racing = Path.Combine(shots, "02-racing.png"), trace = app.PathIn("trace.txt");
        var run = app.Run("--scene", Constants.GameScene, "--autoplay", "--match-code", Code, "--map-size", "1", "--time-limit", "60",
            "--platform-url", server.BaseUrl, "--player-name", "Ana", "--window-size", "1280x720", "--ghost", "on", "--trace", trace,
            "--input-script", Script("wait scene Game", "20 shot " + fetching, "wait object GhostCell", "240 shot " + racing, "242 quit"));
        Assert.True(run.ExitCode == 0, run.Error + string.Join('\n', File.Exists(trace) ? File.ReadAllLines(trace) : Array.Empty<string>()));

        var lines = File.ReadAllLines(trace);
        long started = FrameOf(lines, "scene Game"), joined = FrameOf(lines, "object GhostCell");
        // Asked once, top first, then its file; the ghost joined frames after the match began.
        Assert.Equal(1, server.CountRequests("GET /v1/rankings/" + Code + "/replays"));
        Assert.Equal(1, server.CountRequests("GET /v1/replays/"));
        Assert.True(joined > started + 20, $"the ghost joined at frame {joined}, the match began at {started}");
        Assert.True(File.Exists(fetching) && File.Exists(racing));
        Assert.DoesNotContain("caught", run.Output + run.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Online, the replays screen's Top on a kept replay's row lists its code's top verified runs
    /// from the server, and Watch plays the one fetched.
    /// </summary>
    [WindowFact]
    public void The_replays_screen_fetches_a_codes_top_runs_and_watches_one()
    {
        byte[] best = RecordSquareRun(keep: true);
        Assert.True(ReplayReader.TryRead(best, out var data, out string damage), damage);
        using var server = new TournamentServerDouble();
        server.AddScore(server.AddPlayer("Friend"), Code, data.Outcome.Score, timeLimit: 60, mapSize: 1, replay: best);

        string shots = JourneyTests.ShotFolder("online-replays");
        string trace = app.PathIn("trace-replays.txt");
        // In a 1280 × 720 window the view is 3413 wide: the first row's Top and Watch buttons.
        var run = app.Run("--scene", Constants.ReplaysScene, "--platform-url", server.BaseUrl, "--player-name", "Ana", "--window-size", "1280x720",
            "--trace", trace, "--input-script", Script("wait scene Replays", "30 shot " + Path.Combine(shots, "01-mine.png"), "40 click 1787 1616",
                "wait object OnlineHeading", "20 shot " + Path.Combine(shots, "02-top-runs.png"), "30 click 1957 1590",
                "wait scene Replay", "120 shot " + Path.Combine(shots, "03-watching.png"), "122 quit"));
        Assert.True(run.ExitCode == 0, run.Error + string.Join('\n', File.Exists(trace) ? File.ReadAllLines(trace) : Array.Empty<string>()));
        Assert.Equal(1, server.CountRequests("GET /v1/rankings/" + Code + "/replays"));
        Assert.Equal(1, server.CountRequests("GET /v1/replays/"));
        Assert.Contains(File.ReadAllLines(trace), l => l.EndsWith(" scene Replay", StringComparison.Ordinal));
    }

    /// <summary>A run of the code round a small square, so it stays on the first level: the best run to race.</summary>
    private byte[] RecordSquareRun(bool keep = false)
    {
        var lines = new List<string> { "wait scene Game" };
        string[] turns = { "left", "up", "right", "down" };
        for (int i = 0, frame = 240; frame < 4200; i++, frame += 40) lines.Add(string.Create(CultureInfo.InvariantCulture, $"{frame} key {turns[i % 4]}"));
        lines.AddRange(new[] { "wait object SummaryPanel", "1 quit" });
        var record = app.Run("--scene", Constants.GameScene, "--map-size", "1", "--match-code", Code, "--time-limit", "60", "--fixed-step", "--draw-every", "10",
            "--input-script", Script(lines.ToArray()));
        Assert.True(record.ExitCode == 0, record.Error);
        string file = Assert.Single(Directory.GetFiles(Path.Combine(app.DataDir, "replays"), "*.replay"));
        byte[] bytes = File.ReadAllBytes(file);
        if (!keep) File.Delete(file);
        return bytes;
    }

    private static long FrameOf(string[] trace, string wait)
    {
        var line = trace.First(l => l.EndsWith(" " + wait, StringComparison.Ordinal));
        return long.Parse(line.Split(' ')[0], CultureInfo.InvariantCulture);
    }

    private string Script(params string[] lines)
    {
        string path = app.PathIn("script-" + Guid.NewGuid().ToString("N")[..6] + ".txt");
        File.WriteAllLines(path, lines);
        return path;
    }
}
