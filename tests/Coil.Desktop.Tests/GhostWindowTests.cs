using System.Globalization;
using Coil.Game;
using Xunit;

namespace Coil.Desktop.Tests;

/// <summary>
/// A match raced against the best run of its code in the window: the ghost's snake translucent on
/// the field while both are on one level, fainter once the player has gone on to the next.
/// </summary>
[Collection(WindowGroup.Name)]
public sealed class GhostWindowTests : IDisposable
{
    private readonly DesktopProcess app = new() { Timeout = TimeSpan.FromMinutes(4) };

    public void Dispose() => app.Dispose();

    [WindowFact]
    public void The_ghost_shows_translucent_on_the_same_level_and_faded_on_another()
    {
        // The best run: a small square, round and round, so it stays on the first level.
        var lines = new List<string> { "wait scene Game" };
        string[] turns = { "left", "up", "right", "down" };
        for (int i = 0, frame = 240; frame < 4200; i++, frame += 40) lines.Add(string.Create(CultureInfo.InvariantCulture, $"{frame} key {turns[i % 4]}"));
        lines.AddRange(new[] { "wait object SummaryPanel", "1 quit" });
        var record = app.Run("--scene", Constants.GameScene, "--map-size", "1", "--seed", "3", "--time-limit", "60", "--fixed-step", "--draw-every", "10",
            "--input-script", Script(lines.ToArray()));
        Assert.True(record.ExitCode == 0, record.Error);

        // The bot races it, and clears the first level long before the time is up; the same run
        // without the ghost shows what the field looks like where the ghost is not.
        var shots = new Dictionary<string, (string Same, string Other)>();
        foreach (string ghost in new[] { "on", "off" })
        {
            string same = app.PathIn($"same-level-{ghost}.png"), other = app.PathIn($"other-level-{ghost}.png");
            // The note beside the difference shows while the ghost is elsewhere; without a ghost, the same frame.
            string[] script = ghost == "on"
                ? new[] { "wait scene Game", "400 shot " + same, "wait object GhostNote", "30 shot " + other, "32 quit" }
                : new[] { "wait scene Game", "400 shot " + same, OtherLevelFrame(app) + " shot " + other, OtherLevelFrame(app) + 2 + " quit" };
            var race = app.Run("--scene", Constants.GameScene, "--autoplay", "--map-size", "1", "--seed", "3", "--time-limit", "60", "--fixed-step", "--draw-every", "10",
                "--ghost", ghost, "--input-script", Script(script), "--trace", app.PathIn($"trace-{ghost}.txt"));
            Assert.True(race.ExitCode == 0, race.Error);
            shots[ghost] = (same, other);
        }

        // Where the two differ on the field is the ghost: lifted about half the way to white on the
        // player's level, by a fifth on another.
        var onSame = Lift(new Screenshot(shots["on"].Same), new Screenshot(shots["off"].Same));
        var onOther = Lift(new Screenshot(shots["on"].Other), new Screenshot(shots["off"].Other));
        Assert.True(onSame.Pixels > 300 && onSame.Median is >= 60 and <= 140, $"same level: {onSame.Pixels} ghost pixels lifted by {onSame.Median}");
        Assert.True(onOther.Pixels > 300 && onOther.Median is >= 12 and <= 50, $"another level: {onOther.Pixels} ghost pixels lifted by {onOther.Median}");
    }

    /// <summary>The frame the "on" run took its picture of the other level, from its trace: the "off" run takes its own there.</summary>
    private static long OtherLevelFrame(DesktopProcess app)
    {
        var line = File.ReadAllLines(app.PathIn("trace-on.txt")).First(l => l.Contains("other-level-on.png", StringComparison.Ordinal));
        // Frames after the script's first wait count from it; the game scene loads in frame 1.
        return long.Parse(line.Split(' ')[0], CultureInfo.InvariantCulture) - 1;
    }

    /// <summary>The field's pixels (below the phone layout's top bar and corner buttons) that differ, and their median lift in brightness.</summary>
    private static (int Pixels, int Median) Lift(Screenshot with, Screenshot without)
    {
        var lifts = new List<int>();
        for (int y = with.Height / 6; y < with.Height; y++)
            for (int x = 0; x < with.Width; x++)
            {
                var a = with.At(x, y);
                var b = without.At(x, y);
                int lift = (a.R + a.G + a.B - b.R - b.G - b.B) / 3;
                if (Math.Abs(lift) > 4) lifts.Add(lift);
            }
        lifts.Sort();
        return (lifts.Count, lifts.Count == 0 ? 0 : lifts[lifts.Count / 2]);
    }

    private string Script(params string[] lines)
    {
        string path = app.PathIn("script-" + Guid.NewGuid().ToString("N")[..6] + ".txt");
        File.WriteAllLines(path, lines);
        return path;
    }
}
