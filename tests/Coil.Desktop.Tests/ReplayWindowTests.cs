using System.Globalization;
using System.Numerics;
using Coil.Game;
using Coil.Services.Replays;
using Xunit;

namespace Coil.Desktop.Tests;

/// <summary>
/// Matches played in the real window leave replays that the headless verifier re-simulates to the
/// same outcome, and a replay plays back in the window.
/// </summary>
[Collection(WindowGroup.Name)]
public sealed class ReplayWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test, so a test does not meet the app
    /// object of another. Whole matches are played here, hence the four minutes.
    /// </summary>
    private readonly DesktopProcess app = new() { Timeout = TimeSpan.FromMinutes(4) };

    public void Dispose() => app.Dispose();

    /// <summary>Wall-clock frame times, as a player's window has them: no --fixed-step.</summary>
    [WindowFact]
    public void A_wall_clock_bot_match_verifies_headless_to_its_outcome()
    {
        var run = app.Run("--scene", Constants.GameScene, "--autoplay", "--map-size", "1", "--seed", "31", "--time-limit", "8",
            "--input-script", Script("wait object SummaryPanel", "5 quit"), "--draw-every", "2");
        Assert.True(run.ExitCode == 0, run.Error);

        var (file, replay) = TheReplay();
        // Measured, in the whole milliseconds the window steps by: not the fixed step's 16 667 µs.
        Assert.True(replay.FrameMicros.Distinct().Count() > 1, "the frame times look fixed, not measured");
        // The fixed step would leave 16 667 % 1000 = 667, so a run that used it fails here too.
        Assert.All(replay.FrameMicros, m => Assert.Equal(0, m % 1000));
        AssertVerifiesTo(file, replay);
        Assert.Equal(MatchEnding.TimeUp, replay.Outcome.Ending);
    }

    [WindowFact]
    public void A_person_like_match_with_pause_focus_loss_and_abandon_no_verifies_headless()
    {
        Vector2 resume, abandon, no;
        // The button centres are read from the scene, so the scripted clicks follow a button that
        // is moved in the layout.
        using (var layout = new SceneLayout())
        {
            resume = layout.Centre(Constants.GameScene, "Canvas", "ResumeGameButton");
            abandon = layout.Centre(Constants.GameScene, "Canvas", "AbortGameButton");
            no = layout.Centre(Constants.GameScene, "Canvas", "AbortGameNoButton");
        }
        // The invariant culture keeps the decimal point: under a comma locale 540.5 would reach
        // the script as 540,5.
        string At(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X} {p.Y}");
        // Frame numbers start over after a wait: "30 click" comes after "850 click" because it
        // counts from the moment the No button is there. The fixed step ties the numbers to match
        // time, not to the speed of the machine.
        var run = app.Run("--scene", Constants.GameScene, "--map-size", "2", "--seed", "77", "--time-limit", "30", "--fixed-step",
            "--draw-every", "4", "--input-script", Script(
                "wait scene Game",
                "280 key left", "310 key up", "330 drag 540 900 820 905 6", "360 key d",
                "400 key p", "460 click " + At(resume),
                "600 focus lost", "640 focus gained", "700 click " + At(resume),
                "850 click " + At(abandon),
                "wait button AbortGameNoButton",
                "30 click " + At(no),
                "90 key w", "120 key a",
                "wait object SummaryPanel", "5 quit"));
        Assert.True(run.ExitCode == 0, run.Error);

        var (file, replay) = TheReplay();
        // A match without input could verify as well, so first make sure that keys, touches,
        // pointer events and the focus loss reached the recording.
        Assert.Contains(replay.Inputs, i => i.Keys != 0);
        Assert.Contains(replay.Inputs, i => i.TouchCount > 0);
        Assert.Contains(replay.Inputs, i => i.PointerEventCount > 0);
        Assert.Contains(replay.Inputs, i => i.FocusChanged && !i.Focused);
        AssertVerifiesTo(file, replay);
        // The question was answered No: the match went on to end by itself.
        Assert.NotEqual(MatchEnding.Abandoned, replay.Outcome.Ending);
    }

    /// <summary>
    /// A match played in a wide window, watched in a wide and in a phone window: the field as wide
    /// as the window lets it be, the banner above it and not over it, and the end card at the end.
    /// </summary>
    [WindowFact]
    public void A_wide_match_fills_a_wide_and_a_phone_window_with_the_banner_above_and_ends_on_its_card()
    {
        var record = app.Run("--window-size", "1920x1080", "--scene", Constants.GameScene, "--autoplay", "--map-size", "3", "--seed", "7",
            "--time-limit", "10", "--fixed-step", "--draw-every", "10", "--input-script", Script("wait object SummaryPanel", "1 quit"));
        Assert.True(record.ExitCode == 0, record.Error);
        var (file, replay) = TheReplay();
        Assert.True(replay.Inputs.Any(i => i.ViewWidth > 1080), "the match was not played in a wide view");
        // At ×8, the last recorded frame and the end's few seconds, and a little more.
        long endFrame = (replay.TotalMicros + 6_000_000) / 16_667 / 8 + 40;

        foreach (var (size, width, height) in new[] { ("1920x1080", 1920, 1080), ("540x960", 540, 960) })
        {
            string playing = app.PathIn($"watch-{size}.png"), ended = app.PathIn($"end-{size}.png");
            var watch = app.Run("--window-size", size, "--replay", file, "--replay-speed", "8", "--fixed-step",
                "--screenshot-at", $"40:{playing}", "--frames", endFrame.ToString(CultureInfo.InvariantCulture), "--screenshot", ended);
            Assert.True(watch.ExitCode == 0, watch.Error);

            var picture = new Screenshot(playing);
            int bannerBottom = (int)(height * ReplayViewer.BannerHeight / 1920f);
            Assert.True(picture.Count(0, 0, width, bannerBottom, c => Screenshot.Near(c, 255, 196, 40, 40)) > 30, $"{size}: no banner caption above the field");
            // The watched scene's own ground: nowhere in the banner, across the window's width below it.
            var (left, top, right) = SceneExtent(picture);
            Assert.True(top >= bannerBottom, $"{size}: the field starts at row {top}, inside the banner (to {bannerBottom})");
            Assert.True(right - left >= width * (width > height ? 0.75 : 0.97), $"{size}: the field spans {left}..{right} of {width}");

            var card = new Screenshot(ended);
            // Watch again is the card's gold button, under the score.
            Assert.True(card.Count(0, height / 3, width, height, c => Screenshot.Near(c, 255, 196, 40, 40)) > 200, $"{size}: no end card");
        }
        // Watching saves nothing: the one replay is still the only one.
        Assert.Single(Directory.GetFiles(Path.Combine(app.DataDir, ReplayStore.FolderName)));
    }

    /// <summary>Quick real key taps on the viewer, each with its effect in the trace; Escape goes back to the start menu.</summary>
    [WindowFact]
    public void Quick_taps_on_the_viewer_all_count()
    {
        Assert.True(XKeys.Installed, "xdotool is needed (Debian package xdotool)");
        var record = app.Run("--scene", Constants.GameScene, "--autoplay", "--map-size", "1", "--seed", "5", "--time-limit", "30",
            "--fixed-step", "--draw-every", "10", "--input-script", Script("wait object SummaryPanel", "1 quit"));
        Assert.True(record.ExitCode == 0, record.Error);
        var (file, _) = TheReplay();

        string traceFile = app.PathIn("watch-trace.txt");
        string[] taps = { "f", "f", "f", "p", "p", "Tab", "space", "space", "Right", "Left", "Escape" };
        var run = app.RunDriven(new Dictionary<string, string>(), p =>
        {
            var keys = new XKeys(p, traceFile);
            keys.WaitFor("scene " + Constants.ReplayScene);
            keys.Tap(30, taps);
            keys.WaitFor("scene " + Constants.StartMenuScene);
        }, "--replay", file, "--frames", "900", "--trace", traceFile);
        Assert.True(run.ExitCode == 0, run.Error);

        var lines = File.ReadAllLines(traceFile);
        var effects = lines.Select(l => l[(l.IndexOf(' ', StringComparison.Ordinal) + 1)..])
            .Where(l => l.StartsWith("REPLAY", StringComparison.Ordinal) || l.StartsWith("replay", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[]
        {
            "REPLAY  ×2", "REPLAY  ×4", "REPLAY  ×8", "REPLAY  ·  paused", "REPLAY  ×8", "REPLAY  ×1", "REPLAY  ·  paused", "REPLAY  ×1",
            "replay forward 5 s", "replay back 5 s",
        }, effects);
        Assert.EndsWith("scene " + Constants.StartMenuScene, lines.Last(l => l.Contains(" scene ", StringComparison.Ordinal)), StringComparison.Ordinal);
    }

    /// <summary>
    /// The columns and the first row of the watched match's own ground (its scene's background,
    /// seen around its field), in runs of a few pixels: a letter's smoothed edge may pass its colour.
    /// </summary>
    private static (int Left, int Top, int Right) SceneExtent(Screenshot picture)
    {
        const int Run = 6;
        var ground = GamePalette.Backdrop;
        bool Ground(int x, int y) => Screenshot.Near(picture.At(x, y), ground.R, ground.G, ground.B, 2);
        int left = picture.Width, right = -1, top = picture.Height;
        for (int y = 0; y < picture.Height; y += 2)
            for (int x = 0; x + Run <= picture.Width; x++)
            {
                int n = 0;
                while (n < Run && Ground(x + n, y)) n++;
                if (n < Run) continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x + Run - 1);
                top = Math.Min(top, y);
            }
        return (left, top, right);
    }

    /// <summary>The results screen's Watch opens the viewer in the same window, and Escape comes back to the results.</summary>
    [WindowFact]
    public void Watch_on_the_results_plays_the_replay_in_the_game_and_escape_returns_to_the_results()
    {
        string trace = app.PathIn("trace.txt");
        var run = app.Run("--scene", Constants.GameScene, "--autoplay", "--match-code", "135790", "--time-limit", "5", "--fixed-step", "--draw-every", "5",
            "--trace", trace, "--input-script", Script(
                "wait scene " + Coil.Services.Platform.LocalTournamentPlatform.ResultsScene,
                // The focus starts on Play again; Lobby, then Watch the replay, follow it.
                "30 key tab", "32 key tab", "34 key enter",
                "wait scene " + Constants.ReplayScene, "60 key escape",
                "wait scene " + Coil.Services.Platform.LocalTournamentPlatform.ResultsScene, "20 quit"));
        Assert.True(run.ExitCode == 0, run.Error);
        var scenes = File.ReadAllLines(trace).Where(l => l.Split(' ')[1] == "scene").Select(l => l.Split(' ')[2]);
        Assert.Equal(new[]
        {
            Constants.GameScene, Coil.Services.Platform.LocalTournamentPlatform.ResultsScene, Constants.ReplayScene,
            Coil.Services.Platform.LocalTournamentPlatform.ResultsScene,
        }, scenes);
    }

    [Fact]
    public void A_damaged_replay_is_refused_with_its_reason()
    {
        string file = app.PathIn("bad.replay");
        // Three bytes are too few for a replay, which is why the reason expected below is
        // truncation.
        File.WriteAllBytes(file, new byte[] { 1, 2, 3 });
        var run = app.Run("--replay", file);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("damaged: truncated", run.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The six random hex digits keep scripts apart when one test writes several.
    /// </summary>
    private string Script(params string[] lines)
    {
        string path = app.PathIn("script-" + Guid.NewGuid().ToString("N")[..6] + ".txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    private (string File, ReplayData Replay) TheReplay()
    {
        // Fails on no replay as well as on two, so call it after the recording run has ended.
        string file = Assert.Single(Directory.GetFiles(Path.Combine(app.DataDir, ReplayStore.FolderName), "*" + ReplayStore.Extension));
        Assert.True(ReplayReader.TryRead(File.ReadAllBytes(file), out var replay, out string reason), reason);
        return (file, replay);
    }

    private static void AssertVerifiesTo(string file, ReplayData replay)
    {
        // Verifies the bytes on disk, not the parsed object, so the saved file itself is what gets
        // proven.
        var result = ReplayVerifier.Verify(File.ReadAllBytes(file));
        Assert.True(result.IsVerified, $"{result.Kind}: {result.Reason}; recorded {result.RecordedOutcome}; simulated {result.SimulatedOutcome}");
        Assert.Equal(replay.Outcome, result.SimulatedOutcome);
        // The name carries the score the match submitted.
        Assert.EndsWith("-" + replay.Outcome.Score.ToString(CultureInfo.InvariantCulture) + ReplayStore.Extension, file, StringComparison.Ordinal);
    }
}
