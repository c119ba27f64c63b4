/*
 * Runs whole scripted visits through the real program and checks what they leave behind. A test
 * reads button positions from the scene layouts, writes the whole input script from them, and
 * hands it to Play, which starts the process and reads its trace back once it has exited. The
 * trace then shows which scenes came in which order and at which frame, while the database,
 * replay, outbox and crash reports in the program's data folder show what was stored. Nothing
 * steers the program while it runs, so the script's waits alone keep the clicks in step with the
 * screens.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Coil.Game;
using Coil.Services.Outbox;
using Coil.Services.Platform;
using Microsoft.Data.Sqlite;
using Xunit;
using Xunit.Abstractions;

namespace Coil.Desktop.Tests;

/// <summary>
/// The whole visit through the real program in a window, scripted: start menu, tutorial, the
/// platform's lobby, a match the bot plays, the summary, the automatic submission, the results,
/// the snake room and back to the start menu. Each stage leaves a screenshot in the test output.
/// </summary>
[Collection(WindowGroup.Name)]
public sealed partial class JourneyTests : IDisposable
{
    /// <summary>
    /// Passed to the program with --match-code and then looked up in the database and the replay
    /// header, so both sides of the checks must use this one constant.
    /// </summary>
    private const string MatchCode = "424242";
    /// <summary>
    /// The upper limit given as --frames. At the 60 frames a second these tests reckon with, 20,000
    /// frames are about 333 seconds of play, well past a 60-second match and its menus; a run that
    /// uses them all up fails the check that the script was what quit.
    /// </summary>
    private const long FrameBudget = 20_000;

    // About half a minute here; a slow runner gets room to spare.
    private readonly DesktopProcess app = new() { Timeout = TimeSpan.FromMinutes(5) };
    private readonly ITestOutputHelper output;

    public JourneyTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own process folder,
    /// and it goes only after the test has read the files in it.
    /// </summary>
    public void Dispose() => app.Dispose();

    /// <summary>
    /// Where the script clicks, worked out before the program starts. A control that moves in a
    /// scene moves here too, since the positions are computed from the layouts and not written
    /// down.
    /// </summary>
    private sealed record Places(
        Vector2 Play, Vector2 TutorialNext, Vector2 TutorialClose,
        Vector2 SixtySeconds, Vector2 Enter, Vector2 Snakes, Vector2 LobbyExit,
        Vector2 ResultsLobby, Vector2 RoomSave, Vector2 RoomBack, Vector2 RoomRetryCancel,
        Vector2 MatchRetry, Vector2 MatchRetryCancel)
    {
        /// <summary>The online lobby's buttons, where they differ: Play a code (the Enter button) and Play now.</summary>
        public Vector2 PlayNow { get; init; }
    }

    /// <summary>The places of the online platform's screens: its lobby offers matched play beside a code.</summary>
    private static Places ReadPlacesOnline()
    {
        // Only the two buttons set below come from the online layout; the other positions are
        // carried over from ReadPlaces, which leaves PlayNow at (0, 0).
        using var layout = new SceneLayout(online: true);
        return ReadPlaces() with
        {
            Enter = layout.Centre(LocalTournamentPlatform.LobbyScene, "EnterTournamentButton"),
            PlayNow = layout.Centre(LocalTournamentPlatform.LobbyScene, "PlayNowButton"),
        };
    }

    private static Places ReadPlaces()
    {
        // The layout can be disposed on return because the centres are copied out as plain
        // vectors.
        using var layout = new SceneLayout();
        const string lobby = LocalTournamentPlatform.LobbyScene;
        return new Places(
            Play: layout.Centre(Constants.StartMenuScene, "MenuPanel", "Play"),
            TutorialNext: layout.Centre(Constants.StartMenuScene, "TutorialPanel", "Next"),
            TutorialClose: layout.Centre(Constants.StartMenuScene, "TutorialPanel", "Close"),
            SixtySeconds: layout.Centre(lobby, "TournamentPanel", "TimeLimitChoice0"),
            Enter: layout.Centre(lobby, "EnterTournamentButton"),
            Snakes: layout.Centre(lobby, "ProgressionRoomButton"),
            LobbyExit: layout.Centre(lobby, "ExitButton"),
            ResultsLobby: layout.Centre(LocalTournamentPlatform.ResultsScene, "LobbyButton"),
            RoomSave: layout.Centre(Constants.ProgressionRoomScene, "SnakeSelectPanel", "Save"),
            RoomBack: layout.Centre(Constants.ProgressionRoomScene, "SnakeSelectPanel", "Exit"),
            RoomRetryCancel: layout.Centre(Constants.ProgressionRoomScene, "RetryGetProgressionDataDialog", "Cancel"),
            MatchRetry: layout.Centre(Constants.GameScene, "RetryGetProgressionDataDialog", "RetryButton"),
            MatchRetryCancel: layout.Centre(Constants.GameScene, "RetryGetProgressionDataDialog", "CancelButton"));
    }

    /// <summary>
    /// The numbers given to Shot and Click begin again after a wait, so each stage is timed from
    /// the moment its screen is there and not from the start of the run. Within a stage they must
    /// rise: tutorial page 0 is shot at 100 and clicked at 110, page 1 at 140 and 150, page 7 at
    /// 380 and 390.
    /// </summary>
    [WindowFact]
    public void A_first_visit_plays_a_match_through_the_platform_and_comes_back_to_the_start_menu()
    {
        var at = ReadPlaces();
        // ShotFolder empties the folder first, so pictures from an earlier run cannot satisfy the
        // screenshot check.
        var script = new ScriptWriter(ShotFolder("journey"));
        script.WaitScene(Constants.StartMenuScene).Shot(60, "01-start-menu").Click(70, at.Play);
        // First Play opens the tutorial; Next on the last of its eight screens goes on to the platform.
        for (int page = 0; page < 8; page++)
            script.Shot(100 + 40 * page, "02-tutorial-" + (page + 1).ToString(CultureInfo.InvariantCulture)).Click(110 + 40 * page, at.TutorialNext);
        // The lobby opens the profile first; Enter works once it is loaded.
        script.WaitScene(LocalTournamentPlatform.LobbyScene).WaitButton("EnterTournamentButton").Shot(30, "03-lobby")
            .Click(40, at.SixtySeconds).Shot(60, "04-lobby-60s").Click(70, at.Enter);
        // Frames 900 and 3000 are 15 and 50 seconds in, both before a 60-second match can be over.
        script.WaitScene(Constants.GameScene).Shot(90, "05-match-countdown").Shot(900, "06-match").Shot(3000, "07-match-late");
        // Nothing is clicked on the summary: its own timer has to submit the score. The second
        // shot, at 480 frames or 8 seconds, falls before that happens at 15 seconds.
        script.WaitObject("SummaryPanel").Shot(60, "08-summary").Shot(480, "09-summary-counted");
        script.WaitScene(LocalTournamentPlatform.ResultsScene).Shot(60, "10-results").Click(70, at.ResultsLobby);
        script.WaitScene(LocalTournamentPlatform.LobbyScene).Shot(60, "11-lobby-again").Click(70, at.Snakes);
        // Save is the last click in the room, so the wait for the lobby that follows also proves
        // that saving leads back there.
        script.WaitScene(Constants.ProgressionRoomScene).Shot(90, "12-snake-room").Click(100, at.RoomSave).Shot(130, "13-snake-room-saved");
        script.WaitScene(LocalTournamentPlatform.LobbyScene).Shot(60, "14-lobby-after-room").Click(70, at.LobbyExit);
        // Quitting one frame after the last shot leaves that shot time to be taken.
        script.WaitScene(Constants.StartMenuScene).Shot(60, "15-start-menu-again").Quit(61);

        var (run, trace) = Play(script, "--autoplay", "--match-code", MatchCode);

        // The whole list is compared, so a scene loaded twice or out of order fails as surely as a
        // missing one.
        Assert.Equal(new[]
        {
            Constants.StartMenuScene, LocalTournamentPlatform.LobbyScene, Constants.GameScene, LocalTournamentPlatform.ResultsScene,
            LocalTournamentPlatform.LobbyScene, Constants.ProgressionRoomScene, LocalTournamentPlatform.LobbyScene, Constants.StartMenuScene,
        }, trace.Scenes);
        Assert.Equal("script", trace.QuitReason);
        AssertShotsTaken(script, trace);
        // The match lasts its 60 seconds at least (gems add time); the summary submits by itself 15 seconds after it shows.
        long summaryAt = trace.FrameOf("waited", "object SummaryPanel");
        // 60 seconds of 60 frames are 3600, counted from the game scene's load to the summary.
        Assert.True(summaryAt - trace.FrameOf("scene", Constants.GameScene) > 60 * 60, "the match ended early");
        // 900 to 1020 frames: the 15-second timer, with two seconds to spare for submitting and
        // loading the results.
        Assert.InRange(trace.FrameOf("scene", LocalTournamentPlatform.ResultsScene) - summaryAt, 15 * 60, 17 * 60);

        using var db = OpenDatabase();
        var scores = Rows(db, "SELECT match_code, score FROM scores;");
        // Exactly one row, so a score submitted twice fails here.
        var (code, score) = Assert.Single(scores);
        Assert.Equal(MatchCode, code);
        Assert.True(long.Parse(score, CultureInfo.InvariantCulture) > 0, "the bot scored nothing");
        // Rows returns every value as text, hence the quoted numbers. The script picks the time
        // limit but never touches the map size, which is therefore the lobby's preset.
        Assert.Equal(("60", "2"), Assert.Single(Rows(db, $"SELECT time_limit, map_size FROM matches WHERE code = '{MatchCode}';")));
        var record = Progression(db);
        Assert.Equal("1", record[Constants.GamesPlayedKey]);
        // After a single match the best score must be that match's score, which ties the
        // progression record to the scores table.
        Assert.Equal(score, record[Constants.HighScoreAllTimeKey]);
        // The room was saved without choosing another snake, so the index stays at 0.
        Assert.Equal("0", record[Constants.SelectedSnakeIndexKey]);
        // The match from the lobby left its replay, and it re-simulates to the submitted score.
        string replay = Assert.Single(Directory.GetFiles(Path.Combine(app.DataDir, Coil.Services.Replays.ReplayStore.FolderName)));
        var verdict = ReplayVerifier.Verify(File.ReadAllBytes(replay));
        // Must come before the next check, which reads the header and outcome as present.
        Assert.True(verdict.IsVerified, verdict.Reason);
        Assert.Equal((MatchCode, long.Parse(score, CultureInfo.InvariantCulture)), (verdict.Header!.MatchCode, (long)verdict.SimulatedOutcome!.Value.Score));
        Assert.DoesNotContain("threw", run.Error, StringComparison.Ordinal);
    }

    [WindowFact]
    public void With_the_platform_failing_the_match_offers_a_retry_and_the_platform_keeps_the_score_to_send()
    {
        var at = ReadPlaces();
        var script = new ScriptWriter(ShotFolder("journey-faults"));
        // The tutorial's close button also goes on to the platform the first time.
        script.WaitScene(Constants.StartMenuScene).Click(60, at.Play).Shot(90, "01-tutorial").Click(100, at.TutorialClose);
        script.WaitScene(LocalTournamentPlatform.LobbyScene).WaitButton("EnterTournamentButton").Click(30, at.SixtySeconds).Click(50, at.Enter);
        script.WaitScene(Constants.GameScene).Shot(900, "02-match");
        script.WaitObject("RetryGetProgressionDataDialog").Shot(60, "03-match-retry-dialog").Click(70, at.MatchRetry);
        // The fault lasts for the whole run, so the retry fails as well and the dialog returns;
        // Cancel then lets the match go on to its summary.
        script.WaitObject("RetryGetProgressionDataDialog").Shot(60, "04-match-retry-again").Click(70, at.MatchRetryCancel);
        script.WaitObject("SummaryPanel").Shot(120, "05-summary");
        script.WaitScene(LocalTournamentPlatform.ResultsScene).Shot(60, "06-results-saved-will-be-sent").Click(70, at.ResultsLobby);
        script.WaitScene(LocalTournamentPlatform.LobbyScene).Click(60, at.Snakes);
        // The room reads the progression too and meets the same fault, under a dialog of the same
        // name but with its own button positions.
        script.WaitObject("RetryGetProgressionDataDialog").Shot(60, "07-room-retry-dialog").Click(70, at.RoomRetryCancel).Shot(100, "08-room").Click(110, at.RoomBack);
        script.WaitScene(LocalTournamentPlatform.LobbyScene).Shot(60, "09-lobby").Click(70, at.LobbyExit);
        script.WaitScene(Constants.StartMenuScene).Shot(60, "10-start-menu").Quit(61);

        var (run, trace) = Play(script, "--autoplay", "--match-code", MatchCode, "--platform-faults", "progression-read,submit");

        // The same path as a visit without faults: failed calls must not skip or repeat a scene.
        Assert.Equal(new[]
        {
            Constants.StartMenuScene, LocalTournamentPlatform.LobbyScene, Constants.GameScene, LocalTournamentPlatform.ResultsScene,
            LocalTournamentPlatform.LobbyScene, Constants.ProgressionRoomScene, LocalTournamentPlatform.LobbyScene, Constants.StartMenuScene,
        }, trace.Scenes);
        Assert.Equal("script", trace.QuitReason);
        AssertShotsTaken(script, trace);

        using var db = OpenDatabase();
        Assert.Empty(Rows(db, "SELECT match_code, score FROM scores;"));
        // The match is recorded although its score is not, so the entry does not depend on the
        // submission.
        Assert.Single(Rows(db, $"SELECT code, time_limit FROM matches WHERE code = '{MatchCode}';"));
        // Not sent, but kept: the next start sends it.
        Assert.Single(Directory.GetFiles(Path.Combine(app.DataDir, SubmissionOutbox.FolderName), "*.json"));
        // Every refused call was reported, none shown as a crash.
        string reports = string.Concat(Directory.GetFiles(Path.Combine(app.DataDir, "crash-reports"), "*.json").Select(File.ReadAllText));
        // The reports are joined into one text, so it does not matter which file holds which
        // failure or how many there are.
        Assert.Contains("OnReceivedProgressionDataFail: ", reports, StringComparison.Ordinal);
        Assert.Contains("OnSubmitScoreFailure: ", reports, StringComparison.Ordinal);
        Assert.DoesNotContain("threw", run.Error, StringComparison.Ordinal);
    }

    private (RunResult Run, Trace Trace) Play(ScriptWriter script, params string[] extra) => Play(app, script, 6, FrameBudget, extra);

    private (RunResult Run, Trace Trace) Play(DesktopProcess game, ScriptWriter script, int drawEvery, long frames, params string[] extra) =>
        PlayWith(game, new Dictionary<string, string>(), script, drawEvery, frames, extra);

    /// <summary>
    /// Returns only for a run that exited with code 0, so callers can go straight to the trace and
    /// the stored files. The extra arguments follow the common ones.
    /// </summary>
    private (RunResult Run, Trace Trace) PlayWith(DesktopProcess game, IReadOnlyDictionary<string, string> environment, ScriptWriter script, int drawEvery, long frames, params string[] extra)
    {
        string scriptFile = game.PathIn("journey.txt"), traceFile = game.PathIn("trace.txt");
        File.WriteAllText(scriptFile, script.ToString());
        // Drawing is most of the cost under a software renderer; one frame in a few is drawn, and every screenshot.
        var args = new List<string> { "--fixed-step", "--draw-every", drawEvery.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--input-script", scriptFile, "--trace", traceFile };
        args.AddRange(extra);
        var clock = Stopwatch.StartNew();
        RunResult run;
        try
        {
            run = game.RunWith(environment, args.ToArray());
        }
        catch (Exception)
        {
            // A run that did not end: where its script had got to says why.
            if (File.Exists(traceFile)) output.WriteLine("Unfinished run's trace:\n" + string.Join('\n', File.ReadAllLines(traceFile)));
            throw;
        }
        // Takes the folder from the first shot, so a script needs at least one.
        output.WriteLine($"The run took {clock.Elapsed.TotalSeconds:0.0} s; screenshots in {Path.GetDirectoryName(script.Shots[0])}");
        // A missing trace counts as an empty one, and the trace is printed before the exit code is
        // checked; a run that failed early is thus reported with its own error output.
        var trace = new Trace(File.Exists(traceFile) ? File.ReadAllLines(traceFile) : Array.Empty<string>());
        output.WriteLine(string.Join('\n', trace.Lines));
        Assert.True(run.ExitCode == 0, run.Error);
        return (run, trace);
    }

    private static void AssertShotsTaken(ScriptWriter script, Trace trace)
    {
        // Paths and order must both match. The size check below only tells that something was
        // written, not what it shows.
        Assert.Equal(script.Shots, trace.Shots);
        foreach (var shot in script.Shots) Assert.True(new FileInfo(shot).Length > 1000, $"{shot} is missing or empty");
    }

    /// <summary>Screenshots are kept as test output: under the test project's TestResults, or COIL_TEST_OUTPUT.</summary>
    internal static string ShotFolder(string name)
    {
        // An unset and an empty variable both fall back to the project folder.
        string root = Environment.GetEnvironmentVariable("COIL_TEST_OUTPUT") is { Length: > 0 } chosen
            ? chosen
            : Path.Combine(ProjectFolder() ?? AppContext.BaseDirectory, "TestResults", "e2e");
        string folder = Path.Combine(root, name);
        // Deletes everything under that name, so two tests must not share one.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static string? ProjectFolder()
    {
        // Climbs from the folder of the built tests until one holds the project file; null when
        // the root is reached without it, and the caller then uses the build folder.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Coil.Desktop.Tests.csproj"))) return dir.FullName;
        return null;
    }

    private SqliteConnection OpenDatabase()
    {
        string path = Path.Combine(app.DataDir, PlatformStore.FileName);
        Assert.True(File.Exists(path), "the platform database was not created");
        // Read-only, so a check can neither create nor change the database; without pooling,
        // disposing the connection really closes the file.
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        return db;
    }

    /// <summary>
    /// Reads the first two columns, so a query must select at least two. Values become
    /// culture-independent text: the integer 60 comes back as "60".
    /// </summary>
    private static List<(string, string)> Rows(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<(string, string)>();
        while (reader.Read())
            rows.Add((Convert.ToString(reader.GetValue(0), CultureInfo.InvariantCulture)!, Convert.ToString(reader.GetValue(1), CultureInfo.InvariantCulture)!));
        return rows;
    }

    /// <summary>
    /// ToDictionary throws on a repeated key, so a key stored twice in the namespace fails the
    /// test.
    /// </summary>
    private static Dictionary<string, string> Progression(SqliteConnection db) =>
        Rows(db, $"SELECT key, value FROM progression WHERE namespace = '{ProgressionSchema.Namespace}';").ToDictionary(r => r.Item1, r => r.Item2);

    /// <summary>The --trace file of a run, read back.</summary>
    private sealed class Trace
    {
        public Trace(string[] lines) => Lines = lines;

        public string[] Lines { get; }

        /// <summary>
        /// A line is a frame, a kind and a text. Splitting into at most three parts keeps the
        /// spaces in the text: "4200 waited object SummaryPanel" gives 4200, "waited" and "object
        /// SummaryPanel". Shorter lines are skipped.
        /// </summary>
        private IEnumerable<(long Frame, string Kind, string Text)> Entries =>
            Lines.Select(l => l.Split(' ', 3)).Where(p => p.Length == 3).Select(p => (long.Parse(p[0], CultureInfo.InvariantCulture), p[1], p[2]));

        public string[] Scenes => Entries.Where(e => e.Kind == "scene").Select(e => e.Text).ToArray();

        public string[] Shots => Entries.Where(e => e.Kind == "shot").Select(e => e.Text).ToArray();

        /// <summary>
        /// Null when the trace has no quit line, which then fails the comparison with "script".
        /// </summary>
        public string? QuitReason => Entries.Where(e => e.Kind == "quit").Select(e => e.Text).LastOrDefault();

        /// <summary>The frame of the first line of that kind and text.</summary>
        public long FrameOf(string kind, string text)
        {
            // The cast to a nullable number tells "not found" from frame 0, which a plain default
            // would mix up.
            var found = Entries.Where(e => e.Kind == kind && e.Text == text).Select(e => (long?)e.Frame).FirstOrDefault();
            Assert.True(found != null, $"no \"{kind} {text}\" in the trace");
            return found!.Value;
        }
    }
}
