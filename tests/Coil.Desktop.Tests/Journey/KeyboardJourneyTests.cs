/*
 * Runs the built game under real key presses and judges each visit by what it leaves behind: the
 * trace file, the screenshots, the preferences and the SQLite store. Each test hands `RunDriven` a
 * callback that sends keys while the game runs, and reads the results after it returns. The trace
 * is also the clock during a run: `XKeys.WaitFor` holds the next key until a given line has
 * appeared there. Where an input script is used, its waits write the "waited …" lines that the
 * callback looks for, so the script's steps and the callback's waits must be changed together.
 */
using System.Globalization;
using System.Numerics;
using Coil.Game;
using Coil.Services.Platform;
using Microsoft.Data.Sqlite;
using Xunit;
using Xunit.Abstractions;

namespace Coil.Desktop.Tests;

/// <summary>
/// The program driven by real X key events (xdotool), no mouse: quick taps each turn the snake,
/// and a whole visit goes from the start menu to quitting with the keyboard alone.
/// </summary>
[Collection(WindowGroup.Name)]
public sealed class KeyboardJourneyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own process and
    /// data folder, disposed after its last assertion has read the files.
    /// </summary>
    private readonly DesktopProcess app = new() { Timeout = TimeSpan.FromMinutes(5) };
    private readonly ITestOutputHelper output;

    public KeyboardJourneyTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => app.Dispose();

    [WindowFact]
    public void Twenty_quick_taps_are_twenty_turns_in_order()
    {
        Assert.True(XKeys.Installed, "xdotool is needed (Debian package xdotool)");
        // Alternates Left (even i) and Down (odd i), so each tap asks for a real change of
        // direction: a repeated key would add a press without a turn, and the two lists compared
        // below would differ.
        string traceFile = app.PathIn("trace.txt");
        // Seed 2, small map: a staircase down and left from the start meets no obstacle.
        string[] taps = Enumerable.Range(0, 20).Select(i => (i % 4) switch { 0 or 2 => "Left", _ => "Down" }).ToArray();
        var run = app.RunDriven(new Dictionary<string, string>(), p =>
        {
            var keys = new XKeys(p, traceFile);
            // Keys sent before play starts would not turn the snake, so the taps wait for the note
            // that it has begun.
            keys.WaitFor(MatchController.PlayStartsNote);
            keys.Tap(60, taps);
        }, "--scene", Constants.GameScene, "--seed", "2", "--map-size", "1", "--time-limit", "180", "--frames", "900", "--trace", traceFile);
        Assert.True(run.ExitCode == 0, run.Error);

        var lines = File.ReadAllLines(traceFile);
        output.WriteLine(string.Join('\n', lines));
        // A trace line is split at spaces into a leading field, a kind and a value, so one ending
        // in "key Left" yields "Left". Presses are not cut to twenty: an extra or repeated key
        // fails the comparison.
        var pressed = lines.Where(l => l.Split(' ')[1] == "key").Select(l => l.Split(' ')[2]).ToArray();
        Assert.Equal(taps, pressed);
        // Compared apart from the presses, so a failure tells a key that never arrived from one
        // that arrived but did not turn the snake. Only the first twenty turns count, as the run
        // may go on after the last tap.
        var turns = lines.Where(l => l.Split(' ')[1] == "turn").Select(l => l.Split(' ')[2]).Take(20).ToArray();
        Assert.Equal(taps, turns);
    }

    [WindowFact]
    public void Alt_enter_switches_fullscreen_without_pressing_the_focused_button()
    {
        Assert.True(XKeys.Installed, "xdotool is needed (Debian package xdotool)");
        string traceFile = app.PathIn("trace.txt"), scriptFile = app.PathIn("wait.txt");
        // The script only waits and sends no input; its second wait puts "waited button Play" in
        // the trace once the button can take a key.
        File.WriteAllText(scriptFile, "wait scene " + Constants.StartMenuScene + "\nwait button Play\n");
        var run = app.RunDriven(new Dictionary<string, string>(), p =>
        {
            var keys = new XKeys(p, traceFile);
            keys.WaitFor("waited button Play");
            // Down is a marker sent after the combination: once "key Down" is in the trace,
            // alt+Return has had its turn, so the missing "key Enter" checked below means it was
            // swallowed, not that it was still on its way.
            keys.Tap(100, "alt+Return", "Down");
            keys.WaitFor("key Down");
        }, "--frames", "400", "--input-script", scriptFile, "--trace", traceFile);
        Assert.True(run.ExitCode == 0, run.Error);
        var lines = File.ReadAllLines(traceFile);
        output.WriteLine(string.Join('\n', lines));
        Assert.DoesNotContain(lines, l => l.EndsWith(" key Enter", StringComparison.Ordinal));
        // Had the focused Play button been pressed, a second scene would follow the start menu
        // here.
        Assert.Equal(new[] { Constants.StartMenuScene }, lines.Where(l => l.Split(' ')[1] == "scene").Select(l => l.Split(' ')[2]));
        Assert.True(File.Exists(Path.Combine(app.DataDir, "preferences.json")), "the fullscreen switch was not remembered");
    }

    [WindowFact]
    public void A_whole_visit_with_the_keyboard_alone()
    {
        Assert.True(XKeys.Installed, "xdotool is needed (Debian package xdotool)");
        string traceFile = app.PathIn("trace.txt"), scriptFile = app.PathIn("shots.txt");
        // The script takes pictures and marks, by its waits, when each screen takes keys; every
        // input comes from the X server, and each key is sent once the one before it has been seen.
        var script = new ScriptWriter(JourneyTests.ShotFolder("keyboard-journey"));
        script.WaitScene(Constants.StartMenuScene).Shot(30, "01-start-menu").WaitButton("Play");
        script.WaitButton("Next");
        script.WaitButton("EnterTournamentButton").Shot(2, "02-lobby");
        script.WaitObject("PauseDialog").Shot(2, "03-paused");
        script.WaitObject("SummaryPanel").Shot(30, "04-summary");
        script.WaitScene(LocalTournamentPlatform.ResultsScene).Shot(30, "05-results").WaitButton("LobbyButton");
        script.WaitScene(LocalTournamentPlatform.LobbyScene).WaitButton("EnterTournamentButton");
        script.WaitScene(Constants.StartMenuScene).WaitButton("Snakes");
        script.WaitScene(Constants.ProgressionRoomScene).Shot(30, "06-snake-room").WaitButton("Exit");
        script.WaitScene(Constants.StartMenuScene).WaitButton("Exit");
        script.WaitObject("QuitDialog").Shot(2, "07-quit-question");
        File.WriteAllText(scriptFile, script.ToString());

        var run = app.RunDriven(new Dictionary<string, string>(), p =>
        {
            var keys = new XKeys(p, traceFile);
            keys.WaitFor("waited button Play");
            keys.Tap(50, "Return");                        // Play: the first time opens the tutorial
            keys.WaitFor("waited button Next");
            // WaitFor's number is which occurrence to wait for. The Enter that pressed Play was
            // the first, so page 1 waits for the second "key Enter" and page 8 for the ninth;
            // without the +1 each wait would be met by the key before.
            for (int page = 1; page <= 8; page++)          // Next … Play, one page a key
            {
                keys.Tap(50, "Return");
                keys.WaitFor("key Enter", page + 1);
            }
            keys.WaitFor("waited button EnterTournamentButton");
            keys.Tap(50, "Return");                        // the focus starts on Enter tournament
            keys.WaitFor(MatchController.PlayStartsNote);
            keys.Tap(50, "p");
            keys.WaitFor("waited object PauseDialog");
            // Resuming leaves the match to --autoplay, so no steering keys are sent. The long wait
            // that follows, 240 seconds, stays below the process's own five-minute timeout.
            keys.Tap(50, "p");                             // resume
            // The summary sends the score by itself; a key there would race that and land on the results.
            keys.WaitFor("waited button LobbyButton", seconds: 240);
            keys.Tap(50, "Escape");                        // results → lobby
            // The first such line dates from the earlier lobby visit and would satisfy the wait at
            // once, sending Escape too early; hence the second.
            keys.WaitFor("waited button EnterTournamentButton", 2);
            keys.Tap(50, "Escape");                        // lobby → start menu
            keys.WaitFor("waited button Snakes");
            keys.Tap(50, "Down");
            keys.WaitFor("key Down");
            keys.Tap(50, "Return");                        // Snakes
            keys.WaitFor("waited button Exit");
            keys.Tap(50, "Escape");                        // back to the start menu
            // The snake room's Exit button gave the first of these lines, the start menu's gives
            // the second.
            keys.WaitFor("waited button Exit", 2);
            keys.Tap(50, "Escape");                        // asks first, with No focused
            keys.WaitFor("waited object QuitDialog");
            keys.Tap(50, "Left");
            // Return must not overtake the move of the focus, or it would answer No and the game
            // would stay open.
            keys.WaitFor("key Left");
            keys.Tap(50, "Return");                        // Yes
        }, "--fixed-step", "--draw-every", "6", "--autoplay", "--frames", "40000", "--input-script", scriptFile, "--trace", traceFile);

        var lines = File.ReadAllLines(traceFile);
        output.WriteLine(string.Join('\n', lines));
        Assert.True(run.ExitCode == 0, run.Error);
        // The tutorial, the pause and the summary open within a scene, so they add no entry to
        // this list.
        string[] scenes = lines.Where(l => l.Split(' ')[1] == "scene").Select(l => l.Split(' ')[2]).ToArray();
        Assert.Equal(new[]
        {
            Constants.StartMenuScene, LocalTournamentPlatform.LobbyScene, Constants.GameScene, LocalTournamentPlatform.ResultsScene,
            LocalTournamentPlatform.LobbyScene, Constants.StartMenuScene, Constants.ProgressionRoomScene, Constants.StartMenuScene,
        }, scenes);
        // Shows that the quit dialog ended the run; one ended by its script closes with "quit
        // script", as in the rename test.
        Assert.EndsWith("quit game", lines[^1], StringComparison.Ordinal);
        // One P pauses and one resumes.
        Assert.Equal(2, lines.Count(l => l.EndsWith(" key P", StringComparison.Ordinal)));
        foreach (var shot in script.Shots) Assert.True(new FileInfo(shot).Length > 1000, $"{shot} is missing or empty");

        string db = Path.Combine(app.DataDir, PlatformStore.FileName);
        // Read-only mode makes a missing database an error instead of creating an empty one, and
        // without pooling the file is released on dispose, before the data folder is cleaned up.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM scores;";
        // One match was played, so exactly one row proves that its score was stored, and not
        // twice.
        Assert.Equal(1L, Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture));
    }

    [WindowFact]
    public void The_player_is_renamed_by_typing_in_the_lobby()
    {
        Assert.True(XKeys.Installed, "xdotool is needed (Debian package xdotool)");
        // Written before the start so that the game does not count this as a first visit: Play
        // then leads straight to the lobby, without the tutorial the script has no steps for.
        File.WriteAllText(Path.Combine(app.DataDir, "preferences.json"), "{\"" + Constants.FirstTimeLoadComplete + "\":{\"int\":1}}");
        string traceFile = app.PathIn("trace.txt"), scriptFile = app.PathIn("script.txt");
        Vector2 rename;
        // The button's position is worked out from the scene's layout beforehand, as the script
        // clicks at coordinates.
        using (var layout = new SceneLayout()) rename = layout.Centre(LocalTournamentPlatform.LobbyScene, "PlayerPanel", "RenameButton");
        var script = new ScriptWriter(JourneyTests.ShotFolder("rename"));
        script.WaitScene(Constants.StartMenuScene).Key(30, "enter");
        script.WaitButton("EnterTournamentButton").Click(30, rename).Shot(50, "01-typing");
        // Interactable again once the name typed is kept.
        script.WaitButton("RenameButton").Shot(20, "02-renamed").Quit(40);
        File.WriteAllText(scriptFile, script.ToString());

        var run = app.RunDriven(new Dictionary<string, string>(), p =>
        {
            var keys = new XKeys(p, traceFile);
            // The first picture is taken after the click on the rename button, so its trace line
            // is the signal that typing can begin.
            keys.WaitFor("shot " + script.Shots[0]);
            // The old name is deleted first; any letters left of it would join the typed ones and
            // fail the exact comparison with the stored name.
            keys.Tap(30, Enumerable.Repeat("BackSpace", 8).ToArray());
            keys.Type(40, "Ana Lima");
            keys.Tap(30, "Return");
        }, "--fixed-step", "--draw-every", "6", "--frames", "40000", "--input-script", scriptFile, "--trace", traceFile);

        var lines = File.ReadAllLines(traceFile);
        output.WriteLine(string.Join('\n', lines));
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Contains(lines, l => l.EndsWith(" quit script", StringComparison.Ordinal));
        foreach (var shot in script.Shots) Assert.True(new FileInfo(shot).Length > 1000, $"{shot} is missing or empty");
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(app.DataDir, PlatformStore.FileName), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM players;";
        // ExecuteScalar gives the first column of the first row, or null when there is none, which
        // fails here as well.
        Assert.Equal("Ana Lima", command.ExecuteScalar());
    }
}
