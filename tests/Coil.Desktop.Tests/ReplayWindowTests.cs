/*
 * Plays matches in the real program through scripted runs, then reads the saved replay back and
 * compares it with what the headless verifier simulates. A recording test writes its script with
 * Script, starts the program with app.Run, asserts exit code 0, and only then calls TheReplay,
 * which expects exactly one replay in the data folder. Two tests pass that file on to
 * AssertVerifiesTo. The last two feed a replay file to the program instead: one recorded a moment
 * earlier, one damaged.
 */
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

    [WindowFact]
    public void A_replay_plays_in_the_window_at_the_speed_asked_for()
    {
        var record = app.Run("--scene", Constants.GameScene, "--autoplay", "--map-size", "3", "--seed", "7", "--time-limit", "10",
            "--fixed-step", "--draw-every", "10", "--input-script", Script("wait object SummaryPanel", "1 quit"));
        Assert.True(record.ExitCode == 0, record.Error);
        var (file, replay) = TheReplay();

        string shot = app.PathIn("watch-x4.png");
        var watch = app.Run("--replay", file, "--replay-speed", "4", "--frames", "200", "--screenshot", shot);
        Assert.True(watch.ExitCode == 0, watch.Error);
        var picture = new Screenshot(shot);
        // The banner's gold caption sits over the top rows of the map.
        Assert.True(picture.Count(190, 145, 350, 170, c => Screenshot.Near(c, 255, 196, 40, 40)) > 30, "no replay banner");
        // Watching saves nothing: the one replay is still the only one.
        Assert.Single(Directory.GetFiles(Path.Combine(app.DataDir, ReplayStore.FolderName)));
        // At speed 4, 200 window frames are reckoned as 800 replay frames; the replay must be
        // longer for the screenshot to fall inside it.
        Assert.True(replay.FrameCount > 200 * 4, "the replay is shorter than the frames watched");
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
