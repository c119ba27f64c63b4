using System.Diagnostics;
using System.Globalization;
using Coil.Engine;
using Coil.Services.Outbox;
using Coil.Services.Platform;
using Microsoft.Data.Sqlite;
using Xunit;
using Xunit.Abstractions;

namespace Coil.Services.Tests.Platform;

/// <summary>
/// Kills a process playing on the data folder (SIGKILL) at random moments, some while another
/// process holds the database lock, and checks after every kill that nothing it called saved is
/// lost. 50 kills by default; COIL_KILL_LOOP_KILLS sets another number (docs/RELIABILITY.md).
/// </summary>
public sealed class KillLoopTests(ITestOutputHelper output)
{
    private const string KillsVariable = "COIL_KILL_LOOP_KILLS";

    [Fact]
    public async Task Killed_at_random_moments_the_folder_keeps_every_score_it_called_saved()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable(KillsVariable), NumberStyles.None, CultureInfo.InvariantCulture, out int k) && k > 0 ? k : 50;
        string folder = Path.Combine(Path.GetTempPath(), "coil-kill-loop-" + Guid.NewGuid().ToString("N"));
        var saved = new Dictionary<string, int>(StringComparer.Ordinal);
        var random = new Random(20261224);
        int lockSpells = 0, keptAtKill = 0;
        var clock = Stopwatch.StartNew();
        try
        {
            for (int kill = 0; kill < kills; kill++)
            {
                using var child = StartChild(folder);
                string printed;
                try
                {
                    string? ready = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                    Assert.True(ready != null && ready.StartsWith("ready ", StringComparison.Ordinal), "the child did not start: " + ready);
                    // What the kill before left in the outbox was sent as this one started.
                    Assert.Equal("ready 0", ready);

                    var stdout = child.StandardOutput.ReadToEndAsync();
                    if (random.Next(3) == 0)
                    {
                        // Longer than the child's busy timeout and its command timeout (1 s): its writes fail meanwhile.
                        lockSpells++;
                        await HoldTheLock(folder, random.Next(1_200, 2_500));
                    }
                    else await Task.Delay(random.Next(30, 600));
                    child.Kill();
                    printed = await stdout.WaitAsync(TimeSpan.FromSeconds(30));
                }
                finally
                {
                    // Whatever failed above, the child never outlives its round.
                    if (!child.HasExited) child.Kill();
                    child.WaitForExit(30_000);
                }

                foreach (var (entry, score) in SavedLines(printed)) saved[entry] = score;
                keptAtKill += Directory.Exists(Path.Combine(folder, SubmissionOutbox.FolderName))
                    ? Directory.GetFiles(Path.Combine(folder, SubmissionOutbox.FolderName), "*.json").Length : 0;
                AssertIntact(folder, saved, kill);
            }

            // One more start sends whatever the last kill left waiting.
            using var last = new PlatformFixture(folder: folder);
            last.Settle();
            Assert.Equal(0, last.Platform.PendingSubmissionCount);
            using var db = Open(folder);
            foreach (var (entry, score) in saved)
                Assert.Equal(score.ToString(CultureInfo.InvariantCulture), Scalar(db, "SELECT score FROM scores WHERE entry_id = $e;", entry));
            output.WriteLine($"{kills} kills in {clock.Elapsed.TotalSeconds:0} s, {lockSpells} of them during a lock spell; "
                + $"{saved.Count} scores shown as saved, {keptAtKill} waiting in the outbox at a kill; none lost.");
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static void AssertIntact(string folder, Dictionary<string, int> saved, int kill)
    {
        using (var db = Open(folder))
        {
            Assert.Equal("ok", Scalar(db, "PRAGMA integrity_check;", null));
            string outbox = Path.Combine(folder, SubmissionOutbox.FolderName);
            foreach (var entry in saved.Keys)
                Assert.True(Scalar(db, "SELECT count(*) FROM scores WHERE entry_id = $e;", entry) == "1" || File.Exists(Path.Combine(outbox, entry + ".json")),
                    $"after kill {kill}, the score {entry} shown as saved is neither stored nor kept");
        }
        var prefs = Preferences.Load(Path.Combine(folder, "preferences.json"));
        Assert.True(prefs.LoadProblem == null, $"after kill {kill} the preferences {prefs.LoadProblem}");
    }

    /// <summary>Complete "saved ENTRY SCORE" lines; a line cut off by the kill is not one.</summary>
    private static IEnumerable<(string Entry, int Score)> SavedLines(string text)
    {
        int end = text.LastIndexOf('\n');
        if (end < 0) yield break;
        foreach (string line in text[..end].Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            if (parts is ["saved", var entry, var score]) yield return (entry, int.Parse(score, CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Another process's view: holds the database's write lock for a spell, past the child's busy timeout.</summary>
    private static async Task HoldTheLock(string folder, int ms)
    {
        SqliteConnection? holder = null;
        try
        {
            holder = Open(folder);
            using (var c = holder.CreateCommand()) { c.CommandText = "PRAGMA busy_timeout = 2000; BEGIN IMMEDIATE;"; c.ExecuteNonQuery(); }
        }
        catch (SqliteException)
        {
            // The child held it at that moment; the spell is skipped.
        }
        await Task.Delay(ms);
        holder?.Dispose();
    }

    private static SqliteConnection Open(string folder)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, PlatformStore.FileName), Pooling = false }.ToString());
        c.Open();
        return c;
    }

    private static string Scalar(SqliteConnection db, string sql, string? entry)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        if (entry != null) cmd.Parameters.AddWithValue("$e", entry);
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    private static Process StartChild(string folder)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Coil.PlatformChild.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("kill-loop");
        start.ArgumentList.Add(folder);
        return Process.Start(start)!;
    }
}
