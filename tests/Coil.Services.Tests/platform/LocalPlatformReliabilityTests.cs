/*
 * Runs the local platform on real SQLite files in temporary folders and checks what is kept, and
 * what the player is told, when those files vanish, are swapped, have another schema version, are
 * shared or cannot be written. The platform tests drive a PlatformFixture through Enter, Submit,
 * Read and Write, where "ok" means done and other text is the reason for a failure. Stored values
 * are then judged through Scalar, which reads the database path over its own connection, so a
 * platform that wrote to the wrong file cannot vouch for itself. The error tests call StoreErrors
 * directly, one of them against a real read-only mount.
 */
using System.Globalization;
using Coil.Game;
using Coil.Services.Outbox;
using Coil.Services.Platform.Screens;
using Coil.Services.Platform;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Coil.Services.Tests.Platform;

/// <summary>What the local platform does when its files go away, are replaced, come from another version or are shared.</summary>
public sealed class LocalPlatformReliabilityTests
{
    /// <summary>
    /// Gives the first column of the first row as culture-free text, so numbers compare as plain
    /// digits. No row, or a NULL such as max() over an empty table, comes back as "" and fails the
    /// comparison instead of throwing.
    /// </summary>
    private static string Scalar(string dbPath, string sql)
    {
        // Read-only mode makes a missing file an error; the default mode would create an empty
        // database and hide the loss. Without pooling the file handle closes with the connection,
        // so nothing lingers when a test later deletes or reopens the file.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dbPath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    [Fact]
    public void The_data_folder_deleted_mid_run_is_put_back_with_every_score_before_the_write_is_reported_done()
    {
        using var f = new PlatformFixture();
        // Entering the same code twice makes two entries in one match. The first gets its score
        // before the folder goes, the second is still open when it does, so the later submit meets
        // the loss.
        f.Enter(new MatchSettings(120, 2, false), "111111");
        Assert.Equal("ok", f.Submit(3_000));
        f.Enter(new MatchSettings(120, 2, false), "111111");

        // Where the system allows deleting open files, a connection that is already open can go on
        // writing to the unlinked file. A submit could then succeed and leave nothing at the path,
        // which is why the checks below read from the path.
        Directory.Delete(f.Folder, recursive: true);
        Assert.Equal("ok", f.Submit(3_340));

        // Read from the path, by another connection: both scores are on disk there.
        Assert.Equal("2", Scalar(f.DatabasePath, "SELECT count(*) FROM scores;"));
        // The count of 2 shows that the earlier 3000 came back too; the maximum shows that the new
        // 3340 is one of the two.
        Assert.Equal("3340", Scalar(f.DatabasePath, "SELECT max(score) FROM scores;"));
        Assert.Equal("ok", Scalar(f.DatabasePath, "PRAGMA integrity_check;"));
        // And writes carry on into the file at the path.
        Assert.Equal("ok", f.Write((Constants.GamesPlayedKey, ProgressionValue.Of(5))));
        // The key is spelled out here, so the test also pins the name under which the value is
        // stored.
        Assert.Equal("5", Scalar(f.DatabasePath, "SELECT value FROM progression WHERE key = 'games_played';"));
    }

    /// <summary>
    /// The match was entered in the old file, and the new file has never heard of it. The submit
    /// must still succeed, and 777 must land in the file now at the path, not in the one that was
    /// removed.
    /// </summary>
    [Fact]
    public void A_file_replaced_mid_run_gets_the_write_itself()
    {
        using var f = new PlatformFixture();
        f.Enter(new MatchSettings(120, 2, false), "222222");
        // Someone puts another database in its place (a restored backup, say).
        string other = Path.Combine(Path.GetTempPath(), "coil-other-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Opening creates a complete store without scores. It is closed before the copy below
            // because just the main file is copied, and SQLite folds its log into that file when
            // the last connection closes.
            PlatformStore.Open(other, TimeSpan.FromSeconds(1)).Dispose();
            // The log and shared-memory files belong to the old database. Left beside the new one,
            // they could be taken for its own.
            foreach (string suffix in new[] { "", "-wal", "-shm" })
                if (File.Exists(f.DatabasePath + suffix)) File.Delete(f.DatabasePath + suffix);
            File.Copy(Path.Combine(other, PlatformStore.FileName), f.DatabasePath);

            Assert.Equal("ok", f.Submit(777));
            // The replacement held no scores, so 777 can have come from nowhere but this submit.
            Assert.Equal("777", Scalar(f.DatabasePath, "SELECT max(score) FROM scores;"));
        }
        finally
        {
            Directory.Delete(other, recursive: true);
        }
    }

    [Fact]
    public void A_newer_schema_is_never_written_and_the_lobby_offers_to_play_in_memory()
    {
        string folder = Path.Combine(Path.GetTempPath(), "coil-newer-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string db = Path.Combine(folder, PlatformStore.FileName);
        // Builds a database from a later version by hand: version 99, and a scores table whose
        // columns differ from the ones this version uses. Statements written for the current
        // schema would not fit it.
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE schema_version (version INTEGER NOT NULL); INSERT INTO schema_version VALUES (99);"
                + "CREATE TABLE scores (entry TEXT, points_renamed INTEGER);";
            cmd.ExecuteNonQuery();
        }
        // Read after the unpooled connection has closed, so these are the finished bytes. They are
        // the yardstick for "never written" at the end.
        byte[] before = File.ReadAllBytes(db);
        using var f = new PlatformFixture(folder: folder);
        try
        {
            f.Platform.Launch(f.Receiver);
            f.Settle();
            var lobby = f.Host.Scene!.FindComponent<PlatformLobbyScreen>()!;
            // Not ready, but with a cause the lobby can act on: the problem is told as
            // NewerVersion, and the way out is a button, not an automatic switch to memory.
            Assert.False(f.Platform.IsReady);
            Assert.Equal(StoreProblem.NewerVersion, f.Platform.StartupProblem);
            Assert.StartsWith("This data was written by a newer version of Coil", lobby.OfferText.Text, StringComparison.Ordinal);
            Assert.True(lobby.PlayWithoutSavingButton.GameObject.ActiveInHierarchy);
            PlatformScreenTests.AssertLaidOut(f.Host.Scene!);

            // From here the platform works in memory. The lobby must open for play and keep saying
            // that nothing is saved.
            lobby.PlayWithoutSavingButton.Click();
            f.Settle();
            Assert.True(f.Platform.PlayingWithoutSaving);
            Assert.Equal(LocalTournamentPlatform.WithoutSavingNotice, lobby.StatusText.Text);
            Assert.True(lobby.EnterButton.Interactable);
            f.Enter(new MatchSettings(60, 1, false));
            Assert.Equal("ok", f.Submit(1234));
            // Disposed before the comparison so that anything written on closing would show up in
            // it. The finally block disposes again, so a second Dispose has to be harmless.
            f.Platform.Dispose();
            Assert.Equal(before, File.ReadAllBytes(db));
            // The database is the sole file left: no log, no backup copy and no outbox folder
            // entry among the files came from the match played in memory.
            Assert.Equal(new[] { PlatformStore.FileName }, Directory.GetFiles(folder).Select(Path.GetFileName));
        }
        finally
        {
            f.Platform.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void An_older_schema_is_copied_beside_itself_then_upgraded_keeping_its_scores()
    {
        using var f = new PlatformFixture();
        f.Enter(new MatchSettings(120, 2, false), "333333");
        Assert.Equal("ok", f.Submit(4_200));
        // The first platform must let go of the file before its schema is turned back by hand.
        f.Platform.Dispose();
        // Back to how the previous version left it.
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = f.DatabasePath, Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Takes away the index and sets the version to 1, leaving the rows alone. The next
            // start therefore sees an old schema with a real score in it.
            cmd.CommandText = "DROP INDEX players_by_creation; UPDATE schema_version SET version = 1;";
            cmd.ExecuteNonQuery();
        }

        // Declared after f, so it is disposed before f, whose folder it uses.
        using var again = new PlatformFixture(folder: f.Folder);
        again.Settle();
        Assert.True(again.Platform.IsReady);
        Assert.Contains("v1-backup", again.Platform.StoreMessage, StringComparison.Ordinal);
        string backup = f.DatabasePath + ".v1-backup";
        // The backup must hold the state before the upgrade: still version 1, and already with the
        // 4200. A copy made after the upgrade would show the new version here.
        Assert.Equal("1", Scalar(backup, "SELECT version FROM schema_version;"));
        Assert.Equal("4200", Scalar(backup, "SELECT max(score) FROM scores;"));
        Assert.Equal(PlatformStore.SchemaVersion.ToString(CultureInfo.InvariantCulture), Scalar(f.DatabasePath, "SELECT version FROM schema_version;"));
        Assert.Equal("4200", Scalar(f.DatabasePath, "SELECT max(score) FROM scores;"));
    }

    [Fact]
    public void Two_writers_of_one_record_never_lose_an_update()
    {
        // Both platforms use one folder and the same current player, so they write the same
        // progression record. The second settles first so that its start has finished before the
        // ids are compared.
        using var a = new PlatformFixture();
        using var b = new PlatformFixture(folder: a.Folder);
        b.Settle();
        ulong id = a.Platform.CurrentPlayerId;
        Assert.Equal(id, b.Platform.CurrentPlayerId);
        for (int round = 0; round < 5; round++)
        {
            // Both read, then both write their own match on top of what they read.
            var readA = a.Read(Constants.GamesPlayedKey, Constants.HighScoreAllTimeKey, Constants.Item2UnlockedKey, Constants.Item3UnlockedKey);
            var readB = b.Read(Constants.GamesPlayedKey, Constants.HighScoreAllTimeKey, Constants.Item2UnlockedKey, Constants.Item3UnlockedKey);
            // Both reads come before either write, so b's value is stale by the time it is
            // written. In round 0 both read 0 and both write 1, yet the stored count must become
            // 2.
            int gamesA = int.Parse(readA[Constants.GamesPlayedKey].ToString()!, CultureInfo.InvariantCulture);
            int gamesB = int.Parse(readB[Constants.GamesPlayedKey].ToString()!, CultureInfo.InvariantCulture);
            // In each round a brings the better values: a high score of 900 to 904 and Item2
            // unlocked. Its false for Item3 is there to try to undo what b unlocks in round 0.
            Assert.Equal("ok", a.Write((Constants.GamesPlayedKey, ProgressionValue.Of(gamesA + 1)), (Constants.HighScoreAllTimeKey, ProgressionValue.Of(900 + round)),
                (Constants.Item2UnlockedKey, ProgressionValue.Of(true)), (Constants.Item3UnlockedKey, ProgressionValue.Of(false))));
            // b writes last with worse values: 500, Item2 locked and an unlocked count of 1. If
            // the last write simply won, these would be the final values.
            Assert.Equal("ok", b.Write((Constants.GamesPlayedKey, ProgressionValue.Of(gamesB + 1)), (Constants.HighScoreAllTimeKey, ProgressionValue.Of(500)),
                (Constants.Item2UnlockedKey, ProgressionValue.Of(false)), (Constants.Item3UnlockedKey, ProgressionValue.Of(round == 0)),
                (Constants.NumUnlockedItemsKey, ProgressionValue.Of(1))));
        }
        // Five rounds of two matches give 10 games, and the high score stays at a's best, 900 + 4.
        // An unlock once written stays, even Item3, which was true in round 0 alone. The unlocked
        // count ends at 3 although b kept writing 1, so it does not follow the last write either.
        var final = a.Read(Constants.GamesPlayedKey, Constants.HighScoreAllTimeKey, Constants.Item2UnlockedKey, Constants.Item3UnlockedKey, Constants.NumUnlockedItemsKey);
        Assert.Equal("10", final[Constants.GamesPlayedKey].ToString());
        Assert.Equal("904", final[Constants.HighScoreAllTimeKey].ToString());
        Assert.Equal("True", final[Constants.Item2UnlockedKey].ToString());
        Assert.Equal("True", final[Constants.Item3UnlockedKey].ToString());
        Assert.Equal("3", final[Constants.NumUnlockedItemsKey].ToString());
    }

    [Fact]
    public void A_score_kept_in_the_outbox_is_sent_exactly_once_at_the_next_start()
    {
        string entry;
        string folder = Path.Combine(Path.GetTempPath(), "coil-outbox-" + Guid.NewGuid().ToString("N"));
        // The Submit fault keeps the score out of the database, so the platform has to fall back
        // on the outbox. The folder is named here, not by the fixture, because the second start
        // below must find it again.
        using (var f = new PlatformFixture(PlatformFaults.Submit, folder))
        {
            f.Enter(new MatchSettings(120, 2, false), "444444");
            // Taken before the submit because this id names the outbox file and is used again for
            // the direct store write.
            entry = f.Platform.CurrentEntryId!;
            Assert.Equal(LocalTournamentPlatform.SavedWillBeSent, f.Submit(2_500));
            f.Platform.ReturnToPlatform();
            f.Settle();
            var results = f.Host.Scene!.FindComponent<PlatformResultsScreen>()!;
            Assert.Equal(LocalTournamentPlatform.SavedWillBeSent, results.NoteText.Text);
            Assert.True(results.RetryButton.GameObject.ActiveInHierarchy);
            PlatformScreenTests.AssertLaidOut(f.Host.Scene!);
            Assert.True(File.Exists(Path.Combine(folder, SubmissionOutbox.FolderName, entry + ".json")));
            f.Platform.Dispose();
            // The next start finds it twice over: once kept, once already stored (a send that got through before a kill).
            using var store = PlatformStore.Open(folder, TimeSpan.FromSeconds(1));
            // Stores the same entry directly, past the fault, while its outbox file still exists.
            // The next start then has to recognise a score that has already arrived.
            Assert.True(store.SubmitScore(entry, "444444", f.Platform.CurrentPlayerId, 2_500));
        }
        // The finally covers the second start, which is the last user of the folder; deleting it
        // any earlier would take the outbox file away.
        try
        {
            using var next = new PlatformFixture(folder: folder);
            next.Settle();
            // Nothing pending shows that the kept copy was settled, and a single row shows that
            // settling it did not store the score again.
            Assert.Equal(0, next.Platform.PendingSubmissionCount);
            Assert.Equal("1", Scalar(next.DatabasePath, "SELECT count(*) FROM scores WHERE score = 2500;"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_score_that_can_be_neither_stored_nor_kept_is_never_called_saved()
    {
        using var f = new PlatformFixture(PlatformFaults.Submit);
        // The outbox's folder cannot be made: a file holds its name.
        File.WriteAllText(Path.Combine(f.Folder, SubmissionOutbox.FolderName), "in the way");
        f.Enter(new MatchSettings(120, 2, false), "555555");
        // Both ways of keeping the score are blocked, the database by the fault and the outbox by
        // the file in its place. The answer must be neither "ok" nor the promise to send later,
        // and it must name the folder so the player can look there.
        string? outcome = f.Submit(900);
        Assert.NotEqual(LocalTournamentPlatform.SavedWillBeSent, outcome);
        Assert.NotEqual("ok", outcome);
        Assert.Contains("Coil could not use its saved data in " + f.Folder, outcome, StringComparison.Ordinal);
        Assert.Equal(0, f.Platform.PendingSubmissionCount);
    }

    /// <summary>
    /// The numbers are SQLite's primary result codes: 5 busy, 8 read-only, 13 full and 10 I/O
    /// error.
    /// </summary>
    [Theory]
    [InlineData(5, "another program")]
    [InlineData(8, "not writable")]
    [InlineData(13, "full")]
    [InlineData(10, "could not use")]
    public void Store_errors_reach_the_player_as_sentences(int sqliteCode, string words)
    {
        // The raw message is the same in each case, so the sentence can be chosen by the code
        // alone. The checks below make sure that neither this text nor the engine's name reaches
        // the player.
        string sentence = StoreErrors.Sentence(new SqliteException("disk I/O error", sqliteCode), "/data/coil", opening: false);
        Assert.Contains(words, sentence, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("disk I/O error", sentence, StringComparison.Ordinal);
        Assert.DoesNotContain("SQLite", sentence, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Each row pairs a cause with words its advice needs and words that would send the player the
    /// wrong way. Asking for write access, for example, does not help on a read-only mount or a
    /// full disk.
    /// </summary>
    public static TheoryData<StoreProblem, string, string?> Advice => new()
    {
        // the cause, words the advice has, words it must not have (advice that cannot help there)
        { StoreProblem.ReadOnlyFileSystem, "mounted read-only", "write access" },
        { StoreProblem.ReadOnly, "write access", "mounted" },
        { StoreProblem.DiskFull, "is full", "write access" },
    };

    [Theory]
    [MemberData(nameof(Advice))]
    public void The_advice_is_the_one_for_the_cause(StoreProblem problem, string words, string? never)
    {
        // The wording may differ between opening the store and using it later, but the advice must
        // hold for both.
        foreach (bool opening in new[] { true, false })
        {
            string sentence = StoreErrors.Sentence(problem, new IOException("raw"), "/data/coil", opening);
            Assert.Contains(words, sentence, StringComparison.Ordinal);
            if (never != null) Assert.DoesNotContain(never, sentence, StringComparison.Ordinal);
            Assert.DoesNotContain("chmod", sentence, StringComparison.Ordinal);
        }
    }

    [RootFact]
    public void A_read_only_mount_is_told_from_a_folder_of_another_owner()
    {
        string mount = Path.Combine(Path.GetTempPath(), "coil-ro-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(mount);
        try
        {
            // Mounts an empty in-memory file system read-only over the folder. Being root does not
            // help to write there, which sets it apart from a folder that merely belongs to
            // someone else.
            Assert.Equal(0, Run("mount", "-t", "tmpfs", "-o", "ro,size=1m", "coil-test", mount));
            try
            {
                // SQLite says only "unable to open" (14); trying the folder tells the mount.
                var cantOpen = new SqliteException("unable to open database file", 14);
                // The folder asked about does not exist yet, as on a first start, so the answer
                // has to come from the mount it would be created in.
                Assert.Equal(StoreProblem.ReadOnlyFileSystem, StoreErrors.Problem(cantOpen, Path.Combine(mount, "coil")));
                Assert.Contains("mounted read-only", StoreErrors.Sentence(cantOpen, mount, opening: true), StringComparison.Ordinal);
                Assert.Empty(Directory.GetFileSystemEntries(mount));
            }
            finally { Assert.Equal(0, Run("umount", mount)); }
            // A writable folder leaves SQLite's own answer standing.
            Assert.Equal(StoreProblem.ReadOnly, StoreErrors.Problem(new SqliteException("attempt to write a readonly database", 8), mount));
            // The folder is now an ordinary writable one, so this would reveal a trial file left
            // behind by the check.
            Assert.Empty(Directory.GetFileSystemEntries(mount));
        }
        finally { Directory.Delete(mount, recursive: true); }
    }

    /// <summary>
    /// Runs a program to its end and returns its exit code, which is 0 on success for mount and
    /// umount. Passing the arguments one by one avoids quoting trouble with paths.
    /// </summary>
    private static int Run(string program, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(program) { RedirectStandardError = true };
        foreach (string a in args) start.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(start)!;
        p.WaitForExit();
        return p.ExitCode;
    }
}

/// <summary>A test that mounts a file system, which only root may do.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip while the attribute is constructed makes xunit report the test as skipped with
    /// this reason, instead of failing at the mount.
    /// </summary>
    public RootFactAttribute()
    {
        if (!Environment.IsPrivilegedProcess) Skip = "Mounts a read-only file system, which needs root.";
    }
}
