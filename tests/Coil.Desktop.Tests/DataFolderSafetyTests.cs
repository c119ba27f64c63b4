/*
 * Runs the built desktop program as a child process on data folders that are locked, deleted,
 * unwritable or newer than the program, then checks exit codes, standard error, the trace and what
 * is on disk. Tests that must act while the program runs use Start with WaitFor and TraceHas and
 * stop the process themselves; the others use Run, which waits for the end. Input scripts written
 * beforehand steer the play, and "quit script" in the trace shows that one reached its end.
 * Scripts and traces lie outside the data folder, so they outlive what is done to it.
 */
using System.Diagnostics;
using Coil.Engine;
using Coil.Game;
using Coil.Services.Platform;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Coil.Desktop.Tests;

/// <summary>The built program on a data folder that is shared, unwritable, of a newer version, or deleted mid-match.</summary>
[Collection(WindowGroup.Name)]
public sealed class DataFolderSafetyTests : IDisposable
{
    /// <summary>
    /// The timeout bounds Run only; a process from Start has no limit of its own, so those tests
    /// set theirs.
    /// </summary>
    private readonly DesktopProcess app = new() { Timeout = TimeSpan.FromMinutes(3) };

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Polls every 50 ms and fails the test after 90 seconds, naming what was awaited. The
    /// condition is tried before the clock is checked, so one that already holds returns at once.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(90), "timed out waiting for " + what);
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Matches the end of a line because trace lines begin with a frame number. A trace that does
    /// not exist yet, or cannot be read while the program writes it, counts as "not there yet", and
    /// WaitFor simply asks again.
    /// </summary>
    private static bool TraceHas(string trace, string line)
    {
        try { return File.Exists(trace) && File.ReadAllLines(trace).Any(l => l.EndsWith(line, StringComparison.Ordinal)); }
        catch (IOException) { return false; }
    }

    [WindowFact]
    public void A_second_copy_on_the_same_folder_says_so_and_exits_and_a_killed_copy_leaves_no_lock()
    {
        string trace = app.PathIn("first.txt");
        // The huge frame count keeps the first copy from ending by itself while the others run
        // beside it.
        using var first = app.Start("--fixed-step", "--draw-every", "30", "--frames", "50000000", "--trace", trace);
        try
        {
            // The second copy may start only once the first has reached its menu; otherwise the
            // two could race for the folder and either might be refused.
            WaitFor(() => TraceHas(trace, "scene " + Constants.StartMenuScene), "the first copy's start menu");

            var second = app.Run("--fixed-step", "--frames", "5");
            Assert.Equal(DesktopApp.DataFolderInUse, second.ExitCode);
            Assert.Contains("Coil is already running with the data folder " + app.DataDir, second.Error, StringComparison.Ordinal);

            // Tools run beside it without touching the store.
            Assert.Equal(0, app.Run("--dump-level", "--level", "3").ExitCode);
            Assert.Equal(0, app.Run("--scene", CoilScenes.HostCheck, "--fixed-step", "--frames", "5").ExitCode);
        }
        finally
        {
            first.Kill(); // SIGKILL: no clean-up runs, the kernel drops the lock
            // Kill does not wait for the process to be gone, and the lock lasts until it is, so
            // the third copy must not start before this returns.
            first.WaitForExit(30_000);
        }
        var third = app.Run("--fixed-step", "--frames", "5");
        Assert.True(third.ExitCode == 0, third.Error);
    }

    [WindowFact]
    public void The_data_folder_deleted_mid_match_gets_the_score_back_on_disk_at_its_path()
    {
        string shots = JourneyTests.ShotFolder("data-folder-deleted");
        var script = new ScriptWriter(shots);
        script.WaitScene(LocalTournamentPlatform.ResultsScene).WaitObject("RankingPanel").Shot(60, "results-after-deletion").Quit(61);
        // Both files sit beside the data folder, not in it, so deleting that folder leaves the
        // running script and the trace alone.
        string scriptFile = app.PathIn("script.txt"), trace = app.PathIn("trace.txt");
        File.WriteAllText(scriptFile, script.ToString());
        using var game = app.Start("--fixed-step", "--draw-every", "6", "--frames", "20000", "--scene", Constants.GameScene, "--autoplay",
            "--seed", "5", "--map-size", "1", "--time-limit", "20", "--input-script", scriptFile, "--trace", trace);
        try
        {
            WaitFor(() => TraceHas(trace, "scene " + Constants.GameScene), "the match");
            Thread.Sleep(500);
            Directory.Delete(app.DataDir, recursive: true);
            // The game ends by its script after the match's time limit; this wait is the only
            // bound on a run begun with Start.
            Assert.True(game.WaitForExit(180_000), "the game did not finish");
        }
        finally
        {
            // Disposing a Process only releases the handle, so a game left over from a failed
            // check has to be killed here.
            if (!game.HasExited) game.Kill();
        }
        Assert.True(game.ExitCode == 0, game.StandardError.ReadToEnd());
        // Running out of --frames also exits with 0, so the trace must show that the script got as
        // far as the results screen and quit there.
        Assert.True(TraceHas(trace, "quit script"));

        // What the results screen showed as recorded is in the file at the folder's path.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(app.DataDir, PlatformStore.FileName), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        // Read-only mode never creates a file, so Open throws if the database did not come back at
        // the folder's path.
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT count(*), max(score) FROM scores;";
        using var reader = cmd.ExecuteReader();
        Assert.True(reader.Read());
        // Exactly one row means the match was recorded once. This goes before the score check
        // because max(score) is NULL when the table is empty.
        Assert.Equal(1L, reader.GetInt64(0));
        Assert.True(reader.GetInt64(1) > 0);
        cmd.Dispose();
        using var progression = db.CreateCommand();
        progression.CommandText = "SELECT value FROM progression WHERE key = '" + Constants.GamesPlayedKey + "';";
        reader.Close();
        // The value is stored as text, so it is compared with the string "1"; an integer 1 would
        // not be equal.
        Assert.Equal("1", progression.ExecuteScalar());
    }

    [AsRootWindowFact]
    public void A_folder_the_player_cannot_write_offers_to_play_without_saving()
    {
        // The folder belongs to root (rwxr-xr-x); the program runs as nobody. The tutorial was seen.
        using var nobody = new DesktopProcess { User = "nobody", Timeout = TimeSpan.FromMinutes(3) };
        // Written by the tests' root user before the start, since the program itself cannot put
        // the flag there.
        File.WriteAllText(Path.Combine(nobody.DataDir, "preferences.json"), "{\"" + Constants.FirstTimeLoadComplete + "\":{\"int\":1}}");
        RunWithoutSaving(nobody, "read-only", "opening the store in " + nobody.DataDir);
        // Nothing but the preferences may be in the folder afterwards: a database, a lock file or
        // even a "preferences.json.tmp" fails the check.
        Assert.DoesNotContain(Directory.GetFiles(nobody.DataDir), f => !f.EndsWith("preferences.json", StringComparison.Ordinal));
    }

    /// <summary>
    /// The program runs as root here, whom permission bits do not stop; a read-only mount refuses
    /// root's writes too. Each window size gets its own folder and mount, and the size in the shot
    /// names keeps the two passes apart.
    /// </summary>
    [AsRootWindowFact]
    public void A_read_only_mount_gets_the_advice_for_a_mount_and_enter_plays_without_saving()
    {
        string shots = JourneyTests.ShotFolder("data-folder-read-only-mount");
        foreach (string size in new[] { "540x960", "1920x1080" })
        {
            using var run = new DesktopProcess { Timeout = TimeSpan.FromMinutes(3) };
            Assert.Equal(0, Command("mount", "-t", "tmpfs", "-o", "size=4m", "coil-test", run.DataDir));
            // The finally below unmounts before run is disposed at the end of the loop body,
            // because a folder that is still a mount point cannot be deleted.
            try
            {
                File.WriteAllText(Path.Combine(run.DataDir, "preferences.json"), "{\"" + Constants.FirstTimeLoadComplete + "\":{\"int\":1}}");
                // The mount starts out writable so the preferences can be put on it; the remount
                // then locks it with that file in place.
                Assert.Equal(0, Command("mount", "-o", "remount,ro", run.DataDir));
                var script = new ScriptWriter(shots);
                // Keys alone: Play has the first focus on the menu, and the offer on the lobby.
                script.WaitScene(Constants.StartMenuScene).Key(30, "enter");
                script.WaitScene(LocalTournamentPlatform.LobbyScene).WaitButton("PlayWithoutSavingButton").Shot(20, "01-lobby-offer-" + size).Key(30, "enter");
                script.WaitButton("EnterTournamentButton").Shot(20, "02-lobby-without-saving-" + size).Quit(30);
                string scriptFile = run.PathIn("script.txt"), trace = run.PathIn("trace.txt");
                File.WriteAllText(scriptFile, script.ToString());

                var result = run.Run("--window-size", size, "--fixed-step", "--draw-every", "6", "--frames", "20000", "--input-script", scriptFile, "--trace", trace);

                Assert.True(result.ExitCode == 0, result.Error);
                string traced = File.ReadAllText(trace);
                Assert.True(traced.Contains("quit script", StringComparison.Ordinal), traced + result.Error);
                // A missing shot throws from Length, and a file of 1,000 bytes or less fails; what
                // the picture shows is not compared.
                foreach (string shot in script.Shots) Assert.True(new FileInfo(shot).Length > 1000, shot);
            }
            finally { Command("umount", run.DataDir); }
        }
    }

    /// <summary>
    /// Passes each argument separately, with no shell or quoting involved, and returns the exit
    /// code for the caller to judge; a program that is not installed makes Process.Start throw.
    /// </summary>
    private static int Command(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true };
        foreach (string a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    [WindowFact]
    public void A_database_of_a_newer_version_is_left_alone_and_play_goes_on_in_memory()
    {
        string db = Path.Combine(app.DataDir, PlatformStore.FileName);
        // Without pooling, disposing the connection really closes the file, so no handle from the
        // test is left on it when the bytes are read and the program starts.
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // One above the program's own SchemaVersion is the smallest version that counts as
            // newer.
            cmd.CommandText = "CREATE TABLE schema_version (version INTEGER NOT NULL); INSERT INTO schema_version VALUES (" + (PlatformStore.SchemaVersion + 1) + ");";
            cmd.ExecuteNonQuery();
        }
        File.WriteAllText(Path.Combine(app.DataDir, "preferences.json"), "{\"" + Constants.FirstTimeLoadComplete + "\":{\"int\":1}}");
        byte[] before = File.ReadAllBytes(db);
        RunWithoutSaving(app, "newer-version", "This data was written by a newer version of Coil");
        // Comparing the whole file catches any write, even one that leaves the version row as it
        // was.
        Assert.Equal(before, File.ReadAllBytes(db));
    }

    /// <summary>Start menu, the lobby's offer, play without saving, the lobby so marked, and into a match.</summary>
    private static void RunWithoutSaving(DesktopProcess run, string name, string expected)
    {
        // The program may be another user: it writes where everyone may, and the shots are copied out.
        string work = Path.Combine(run.Folder, "out");
        Directory.CreateDirectory(work);
        // Grants read, write and enter to everyone (0777). The mode is set after creation because
        // the umask may take bits away from a new folder.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(work, (UnixFileMode)0b111_111_111);
        // Click positions are looked up in the scenes before the program starts, so the script
        // needs no fixed coordinates.
        var layout = new SceneLayout();
        var play = layout.Centre(Constants.StartMenuScene, "MenuPanel", "Play");
        var offer = layout.Centre(LocalTournamentPlatform.LobbyScene, "PlayWithoutSavingButton");
        var enter = layout.Centre(LocalTournamentPlatform.LobbyScene, "EnterTournamentButton");
        layout.Dispose();
        var script = new ScriptWriter(work);
        script.WaitScene(Constants.StartMenuScene).Click(30, play);
        // Each click follows a wait for its button, so a lobby that never makes the offer leaves
        // the script unfinished and the trace check below fails.
        script.WaitScene(LocalTournamentPlatform.LobbyScene).WaitButton("PlayWithoutSavingButton").Shot(20, "01-lobby-offer").Click(30, offer);
        script.WaitButton("EnterTournamentButton").Shot(20, "02-lobby-without-saving").Click(30, enter);
        script.WaitScene(Constants.GameScene).Shot(400, "03-match").Quit(401);
        string scriptFile = Path.Combine(work, "script.txt"), trace = Path.Combine(work, "trace.txt");
        File.WriteAllText(scriptFile, script.ToString());

        var result = run.Run("--fixed-step", "--draw-every", "6", "--frames", "20000", "--input-script", scriptFile, "--trace", trace);

        Assert.True(result.ExitCode == 0, result.Error);
        Assert.Contains("quit script", File.ReadAllText(trace), StringComparison.Ordinal);
        string shots = JourneyTests.ShotFolder("data-folder-" + name);
        // The copy is a check as well: it throws if a shot was not taken, or if the target folder
        // already has one of that name.
        foreach (string shot in script.Shots) File.Copy(shot, Path.Combine(shots, Path.GetFileName(shot)));
        // The raw cause goes to the log; the screen has the sentence (see the shots).
        Assert.Contains(expected, result.Error, StringComparison.Ordinal);
    }
}

/// <summary>A window test that runs the program as another user (runuser), which only root may do.</summary>
public sealed class AsRootWindowFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip is what keeps xUnit from running the test; left null, it runs. The display is
    /// checked first, so its reason is given when both are missing.
    /// </summary>
    public AsRootWindowFactAttribute()
    {
        if (!TestDisplay.Available) Skip = "No display: DISPLAY is unset and no Xvfb could be started.";
        else if (!Environment.IsPrivilegedProcess) Skip = "Runs the program as another user through runuser, which needs root.";
    }
}
