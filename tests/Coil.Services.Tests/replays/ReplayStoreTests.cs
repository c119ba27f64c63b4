/*
 * Checks a replay store that turns recorded matches into files, thins out its folder and finds a
 * player's own replay again. MatchRecorded only hands a match over, so the tests call WaitForIdle
 * before they look at the folder or at the collected errors. Errors reach the tests through the
 * callback given to the store, not as exceptions. The last two theories pin how names and codes
 * are reduced to file name parts.
 */
using Coil.Engine;
using Coil.Game;
using Coil.Services.Replays;
using Xunit;

namespace Coil.Services.Tests.Replays;

public sealed class ReplayStoreTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("coil-replays-").FullName;
    private readonly List<Exception> reports = new();

    /// <summary>
    /// A store declared with using inside a test is disposed when that test returns, before xUnit
    /// calls this, so the folder is deleted after its store is done.
    /// </summary>
    public void Dispose() => Directory.Delete(dataDir, true);

    /// <summary>
    /// The callback may run on another thread than the test's, hence the lock around the list.
    /// </summary>
    private ReplayStore NewStore() => new(dataDir, e => { lock (reports) reports.Add(e); });

    /// <summary>
    /// The smallest useful replay: one frame of 16,667 microseconds and no input. The header's code
    /// stays 123456 whatever code a RecordedMatch carries; only the player varies.
    /// </summary>
    private static byte[] Replay(ulong player) => ReplayWriter.Write(new ReplayData(
        new ReplayHeader("123456", player, 60, 1, false, 0, true, ReplayRules.Digest), new[] { 16_667 },
        Array.Empty<ReplayInputFrame>(), Array.Empty<Touch>(), Array.Empty<PointerEvent>(),
        new ReplayOutcome(10, 0, 3, MatchEnding.TimeUp, 1)));

    [Fact]
    public void Each_match_is_one_complete_file_and_the_players_own_is_found()
    {
        using var store = NewStore();
        var mine = Replay(7);
        store.MatchRecorded(new RecordedMatch("123456", 10, mine));
        store.MatchRecorded(new RecordedMatch("123456", 20, Replay(8)));
        // The same player under another code, so a lookup by player alone could return the wrong
        // file.
        store.MatchRecorded(new RecordedMatch("654321", 30, Replay(7)));
        Assert.True(store.WaitForIdle(TimeSpan.FromSeconds(10)));

        var files = Directory.GetFiles(store.Folder);
        Assert.Equal(3, files.Length);
        Assert.All(files, f => Assert.EndsWith(ReplayStore.Extension, f, StringComparison.Ordinal));
        string? own = store.FindOwn("123456", 7);
        Assert.NotNull(own);
        Assert.Equal(mine, File.ReadAllBytes(own));
        Assert.Null(store.FindOwn("999999", 7));
        Assert.Empty(reports);
    }

    [Fact]
    public void The_folder_keeps_the_newest_and_the_best_of_every_code()
    {
        using var store = NewStore();
        var bytes = Replay(7);
        // An old best for code A, then enough newer matches of code B to push it out of the newest.
        store.MatchRecorded(new RecordedMatch("A", 900, bytes));
        store.MatchRecorded(new RecordedMatch("A", 100, bytes));
        // Scores run from 0 to KeepNewest + 4, which pushes both A matches and the first five of B
        // out of the newest.
        for (int i = 0; i < ReplayStore.KeepNewest + 5; i++) store.MatchRecorded(new RecordedMatch("B", i, bytes));
        Assert.True(store.WaitForIdle(TimeSpan.FromSeconds(30)));

        var names = Directory.GetFiles(store.Folder).Select(Path.GetFileName).ToList();
        // The newest files are all B's and include B's best, so A's 900 is the one extra.
        Assert.Equal(ReplayStore.KeepNewest + 1, names.Count);
        Assert.Single(names, n => n!.EndsWith("-A-player-900.replay", StringComparison.Ordinal));
        Assert.DoesNotContain(names, n => n!.EndsWith("-A-player-100.replay", StringComparison.Ordinal));
        // 204 is KeepNewest + 4 written out, so this name has to change along with that constant.
        Assert.Contains(names, n => n!.EndsWith("-B-player-204.replay", StringComparison.Ordinal));
        Assert.DoesNotContain(names, n => n!.EndsWith("-B-player-0.replay", StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_reported_and_nothing_throws()
    {
        // A file that already holds the folder's name keeps the folder from being created.
        File.WriteAllText(Path.Combine(dataDir, ReplayStore.FolderName), "a file where the folder should be");
        using var store = NewStore();
        store.MatchRecorded(new RecordedMatch("1", 1, Replay(1)));
        Assert.True(store.WaitForIdle(TimeSpan.FromSeconds(10)));
        // Checked before FindOwn runs, so the one report belongs to the failed write.
        Assert.Single(reports);
        Assert.Null(store.FindOwn("1", 1));
    }

    [Fact]
    public void Files_carry_the_players_name_never_the_number_and_older_files_are_still_found()
    {
        using var store = NewStore();
        string name = "Ana María 2";
        store.PlayerName = () => name;
        store.MatchRecorded(new RecordedMatch("123456", 10, Replay(14352975079695824744)));
        // Another player of the same name: the header tells whose a file is.
        store.MatchRecorded(new RecordedMatch("123456", 20, Replay(99)));
        Assert.True(store.WaitForIdle(TimeSpan.FromSeconds(10)));
        var names = Directory.GetFiles(store.Folder).Select(Path.GetFileName).ToList();
        // The space turns into an underscore and the í is dropped, so "Ana María 2" reads
        // Ana_Mara_2. The last number is the score, which tells the two files apart below.
        Assert.All(names, n => Assert.Matches("^[0-9T]+Z-[0-9]{6}-123456-Ana_Mara_2-[0-9]+\\.replay$", n!));
        Assert.DoesNotContain(names, n => n!.Contains("14352975079695824744", StringComparison.Ordinal));
        Assert.EndsWith("-10.replay", store.FindOwn("123456", 14352975079695824744), StringComparison.Ordinal);
        Assert.EndsWith("-20.replay", store.FindOwn("123456", 99), StringComparison.Ordinal);

        // A file named the old way, with the player's number, is found and counts for its code.
        string old = Path.Combine(store.Folder, "20260101T000000000Z-000001-777777-31-500.replay");
        // Written past the store. The header inside says 123456, so finding it under 777777 shows
        // that the code is taken from the file name.
        File.WriteAllBytes(old, Replay(31));
        Assert.Equal(old, store.FindOwn("777777", 31));
        Assert.Null(store.FindOwn("777777", 32));
        Assert.Empty(reports);
    }

    /// <summary>
    /// Spaces become underscores, while dots, slashes and accented letters are dropped; a name with
    /// nothing left, such as ééé, becomes "player".
    /// </summary>
    [Theory]
    [InlineData("Player 1", "Player_1")]
    [InlineData("../x y", "x_y")]
    [InlineData("Zoë", "Zo")]
    [InlineData("", "player")]
    [InlineData("ééé", "player")]
    public void Player_names_become_plain_file_name_parts(string name, string expected) =>
        Assert.Equal(expected, ReplayStore.SafeName(name));

    /// <summary>
    /// Here spaces and hyphens go too, so a code cannot add a hyphen to a file name whose parts
    /// hyphens separate. With nothing left it becomes "nocode".
    /// </summary>
    [Theory]
    [InlineData("123456", "123456")]
    [InlineData("../../etc/passwd", "etcpasswd")]
    [InlineData("a-b c", "abc")]
    [InlineData("", "nocode")]
    [InlineData("-/", "nocode")]
    public void Match_codes_become_plain_file_names(string code, string expected) =>
        Assert.Equal(expected, ReplayStore.SafeCode(code));
}
