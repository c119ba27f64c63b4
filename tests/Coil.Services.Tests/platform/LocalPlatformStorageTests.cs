/*
 * Checks what the store makes of the files it finds at start, how it keeps writes from two
 * platforms apart, and how it ranks scores. In the first class each test has its own temporary
 * folder, made by the constructor and removed by Dispose, since xunit creates a new instance for
 * each test. Tests about damage put a file at DbPath before a PlatformFixture opens the folder, so
 * that order must stay. The ranking test calls an in-memory store directly and touches no files.
 */
using Coil.Game;
using Coil.Services.Platform.Screens;
using Coil.Services.Platform;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Coil.Services.Tests.Platform;

public sealed class LocalPlatformStorageTests : IDisposable
{
    /// <summary>
    /// The random part keeps test runs that overlap from meeting in one folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "coil-store-" + Guid.NewGuid().ToString("N"));

    public LocalPlatformStorageTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // Pooled connections keep the database file open after they are closed, and on Windows an
        // open file blocks the delete. A folder that still cannot be removed is left behind so
        // that cleaning up does not fail a test.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private string DbPath => Path.Combine(folder, PlatformStore.FileName);

    /// <summary>
    /// Names stand in for the bytes so that test reports stay readable; the switch in the test
    /// turns each into content.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new() { "garbage", "short", "header-only" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_and_a_fresh_store_starts(string kind)
    {
        // Three depths of damage. The garbage repeats (i * 37) modulo 256, so it begins 0, 37, 74
        // and lacks SQLite's opening text. The short file has those 16 bytes but not the rest of
        // the 100-byte header. The last has the length of a page, with zeros after the opening
        // text.
        byte[] content = kind switch
        {
            "garbage" => Enumerable.Range(0, 8192).Select(i => (byte)(i * 37)).ToArray(),
            "short" => "SQLite format 3\0"u8.ToArray(),
            _ => "SQLite format 3\0"u8.ToArray().Concat(new byte[4096 - 16]).ToArray(),
        };
        File.WriteAllBytes(DbPath, content);

        using var f = new PlatformFixture(folder: folder);
        Assert.True(f.Platform.IsReady);
        Assert.Contains("kept as", f.Platform.StoreMessage);
        // The companions of a database set aside may carry the same prefix, so they are left out
        // and just the main file is counted.
        var aside = Directory.GetFiles(folder, PlatformStore.FileName + ".damaged-*").Where(p => !p.EndsWith("-wal", StringComparison.Ordinal) && !p.EndsWith("-shm", StringComparison.Ordinal)).ToArray();
        Assert.Single(aside);
        // The player's file must survive byte for byte, since it may be the sole copy of the data.
        Assert.Equal(content, File.ReadAllBytes(aside[0]));
        Assert.Equal("ok", f.Write(("games_played", ProgressionValue.Of(2))));
        Assert.Equal("2", f.Read("games_played")["games_played"].ToString());

        // The lobby shows the message plainly.
        f.Platform.Launch(f.Receiver);
        f.Settle();
        Assert.Equal(f.Platform.StoreMessage, f.Host.Scene!.FindComponent<PlatformLobbyScreen>()!.StatusText.Text);
    }

    [Fact]
    public void A_truncated_database_is_kept_aside()
    {
        using (var f = new PlatformFixture(folder: folder))
        {
            // Enough rows to span many pages.
            for (int i = 0; i < 40; i++) f.Platform.CreatePlayer("Player " + i, _ => { }, _ => { });
            f.Settle();
        }
        SqliteConnection.ClearAllPools();
        // Fold the log into the main file, then cut the file in half.
        using (var c = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The checkpoint moves the log's pages into the main file, and leaving write-ahead
            // mode removes the log. Otherwise the cut below could miss rows that sit in the log,
            // or the log could repair them.
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE); PRAGMA journal_mode=DELETE;";
            cmd.ExecuteNonQuery();
        }
        var bytes = File.ReadAllBytes(DbPath);
        Assert.True(bytes.Length >= 8192, "the test database should span several pages");
        // Keeps the first half, header included: 8192 bytes become 4096. The file still looks like
        // a database at its start, so the damage has to be found by looking further.
        File.WriteAllBytes(DbPath, bytes[..(bytes.Length / 2)]);

        using var reopened = new PlatformFixture(folder: folder);
        Assert.True(reopened.Platform.IsReady);
        Assert.NotNull(reopened.Platform.StoreMessage);
        // No filter for companion files is needed here, because the database was taken out of
        // write-ahead mode before it was cut.
        Assert.Single(Directory.GetFiles(folder, PlatformStore.FileName + ".damaged-*"));
    }

    /// <summary>
    /// SQLite treats a file of zero bytes as an empty database, so nothing is lost and there is
    /// nothing to tell the player.
    /// </summary>
    [Fact]
    public void An_empty_file_is_a_sound_new_store()
    {
        File.WriteAllBytes(DbPath, Array.Empty<byte>());
        using var f = new PlatformFixture(folder: folder);
        Assert.True(f.Platform.IsReady);
        Assert.Null(f.Platform.StoreMessage);
    }

    [Fact]
    public void The_schema_is_versioned_and_uses_write_ahead_logging()
    {
        // Opened and closed just to create the database; the checks then use a connection of their
        // own.
        using (new PlatformFixture(folder: folder)) { }
        using var c = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT version FROM schema_version;";
        // SQLite integers arrive as long, and a boxed int would not equal a boxed long, hence the
        // cast.
        Assert.Equal((long)PlatformStore.SchemaVersion, cmd.ExecuteScalar());
        cmd.CommandText = "PRAGMA journal_mode;";
        // Write-ahead mode is recorded in the file itself, so a fresh connection reports what the
        // store chose.
        Assert.Equal("wal", cmd.ExecuteScalar());
    }

    [Fact]
    public void Two_platforms_on_one_folder_lose_no_updates()
    {
        using var a = new PlatformFixture(folder: folder);
        using var b = new PlatformFixture(folder: folder);
        // Both start on the same stored profile; the second makes its own.
        b.Platform.CreatePlayer("Other", _ => { }, _ => { });
        b.Settle();
        Assert.NotEqual(a.Platform.CurrentPlayerId, b.Platform.CurrentPlayerId);

        // The same code with different settings puts both players into one match, so their scores
        // meet in one ranking below.
        var matchA = a.Enter(new MatchSettings(120, 2, false), "555555");
        b.Enter(new MatchSettings(60, 1, false), "555555");
        int okA = 0, okB = 0;
        const int rounds = 30;
        for (int i = 0; i < rounds; i++)
        {
            // Queue on both workers before letting either finish, so the writes interleave.
            var keyA = ProgressionSchema.ItemUnlockedKeys[i % 11];
            a.Platform.UpdateProgressionData(ProgressionSchema.Namespace, new[] { new KeyValuePair<string, ProgressionValue>("games_played", ProgressionValue.Of(i + 1)) }, () => okA++, _ => { });
            b.Platform.UpdateProgressionData(ProgressionSchema.Namespace, new[] { new KeyValuePair<string, ProgressionValue>(keyA, ProgressionValue.Of(true)) }, () => okB++, _ => { });
        }
        a.Settle();
        b.Settle();
        Assert.Equal(rounds, okA);
        Assert.Equal(rounds, okB);
        Assert.Equal("ok", a.Submit(100));
        Assert.Equal("ok", b.Submit(200));

        // a wrote 1 to 30 in order, so 30 is left. b never wrote this key and still reads 0, which
        // shows that the two profiles do not mix.
        Assert.Equal(rounds.ToString(System.Globalization.CultureInfo.InvariantCulture), a.Read("games_played")["games_played"].ToString());
        Assert.Equal("0", b.Read("games_played")["games_played"].ToString());
        Assert.All(b.Read(ProgressionSchema.ItemUnlockedKeys.ToArray()).Values, v => Assert.Equal("True", v.ToString()));

        MatchResults? results = null;
        a.Platform.LoadResults(r => results = r, _ => { });
        a.Settle();
        // One platform sees the scores of both, highest first.
        Assert.Equal(new[] { 200, 100 }, results!.Ranking.Select(r => r.Score));
        Assert.Equal(matchA.MatchCode, results.MatchCode);
    }

    [Fact]
    public void Names_are_cleaned_and_limited()
    {
        // Outer spaces and the angle brackets go while the hyphen and full stop stay. A name with
        // nothing left after cleaning becomes "Player".
        Assert.Equal("Ann-Marie O.", PlatformStore.CleanName("  Ann-Marie <O.>  "));
        Assert.Equal(PlatformStore.MaxNameLength, PlatformStore.CleanName(new string('x', 100)).Length);
        Assert.Equal("Player", PlatformStore.CleanName("  \u0000\u0007 "));

        using var f = new PlatformFixture(folder: folder);
        // Quote, brackets and semicolons are dropped from the name and the rest is kept as plain
        // text. Finding two players afterwards, the first profile and this one, shows that the
        // table still stands.
        f.Platform.CreatePlayer("x'); DROP TABLE players; --", _ => { }, _ => { });
        f.Settle();
        LobbyState? state = null;
        f.Platform.LoadLobby(s => state = s, _ => { });
        f.Settle();
        Assert.Equal(2, state!.Players.Count);
        Assert.Equal("x DROP TABLE players --", state.Player.Name);
    }

    [Fact]
    public void A_store_that_cannot_be_opened_fails_every_request_and_the_lobby_says_why()
    {
        // The data folder is a plain file, so nothing can be created in it.
        string blocked = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocked, "x");
        using var f = new PlatformFixture(folder: blocked);
        Assert.False(f.Platform.IsReady);
        Assert.NotNull(f.Platform.StoreMessage);
        // Zero is the id while there is no player, so it can be told from a real profile.
        Assert.Equal(0UL, f.Platform.CurrentPlayerId);
        // The two fixture calls fail differently: Write returns the reason as text, while Read has
        // no value to return and throws.
        Assert.NotEqual("ok", f.Write(("games_played", ProgressionValue.Of(1))));
        Assert.Throws<InvalidOperationException>(() => f.Read("games_played"));

        f.Platform.Launch(f.Receiver);
        f.Settle();
        var lobby = f.Host.Scene!.FindComponent<PlatformLobbyScreen>()!;
        // Why, where the player panel was; instead of Enter, the offer to play without saving.
        Assert.Equal(f.Platform.StoreMessage, lobby.OfferText.Text);
        Assert.False(lobby.EnterButton.GameObject.ActiveInHierarchy);
        Assert.True(lobby.PlayWithoutSavingButton.GameObject.ActiveInHierarchy);
        Assert.Equal("x", File.ReadAllText(blocked));
    }
}

public sealed class LocalPlatformRankingTests
{
    [Fact]
    public void Equal_scores_share_a_rank_in_the_order_they_came_as_on_the_server()
    {
        using var store = PlatformStore.OpenInMemory();
        var settings = new MatchSettings(60, 2, false);
        store.RecordMatch("777", settings);
        var players = new[] { "Ana", "Ben", "Cai", "Dee" }.Select(store.CreatePlayer).ToArray();
        int[] scores = { 30, 50, 30, 10 };
        // Scores go in by player order, so Ana's 30 arrives before Cai's. Entry ids are "e" plus
        // the index, which makes "e2" Cai's.
        for (int i = 0; i < players.Length; i++) Assert.True(store.SubmitScore("e" + i, "777", players[i].Id, scores[i]));

        var ranking = store.Ranking("777", "e2");
        // The two 30s share rank 2 and the next player gets 4, not 3: a rank is one more than the
        // number of better scores. Equal scores keep their order of arrival.
        Assert.Equal(new[] { (1, "Ben", 50), (2, "Ana", 30), (2, "Cai", 30), (4, "Dee", 10) }, ranking.Select(r => (r.Rank, r.PlayerName, r.Score)));
        Assert.Equal(new[] { false, false, true, false }, ranking.Select(r => r.IsCurrentEntry));
    }
}
