/*
 * Checks the outbox that keeps submissions until they can be delivered, one JSON file per entry in
 * a folder, or in memory. Keep stores an entry, Pending reads back what is waiting, and Drain
 * offers each to a sender and returns how many remain. Several tests open a second outbox on the
 * same folder to prove that the state lives in the files and not in the object. The remaining
 * tests cover damaged files, older files, entry ids and Unix permissions.
 */
using Coil.Services.Outbox;
using Xunit;

namespace Coil.Services.Tests.Outbox;

public sealed class SubmissionOutboxTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own path. The folder is not
    /// created here, which lets the in-memory test prove that nothing appears on disk.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "coil-outbox-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that never wrote to disk has no folder to delete.
        try { Directory.Delete(folder, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    private static PendingSubmission Entry(string id, int score, int minute = 0) => new(id, "123456", 7, score, new DateTime(2026, 12, 24, 20, minute, 0, DateTimeKind.Utc));

    [Fact]
    public void Kept_submissions_survive_a_new_outbox_on_the_folder_and_drain_by_outcome()
    {
        var outbox = SubmissionOutbox.InFolder(folder);
        outbox.Keep(Entry("b", 2, minute: 2));
        outbox.Keep(Entry("a", 1, minute: 1));
        outbox.Keep(Entry("c", 3, minute: 3));

        var again = SubmissionOutbox.InFolder(folder);
        // Kept as b, a, c but read as a, b, c, following the saved minutes 1, 2, 3.
        Assert.Equal(new[] { "a", "b", "c" }, again.Pending().Select(p => p.EntryId));
        var outcomes = new Dictionary<string, DeliveryOutcome> { ["a"] = DeliveryOutcome.Delivered, ["b"] = DeliveryOutcome.Failed, ["c"] = DeliveryOutcome.Refused };
        // Delivered and refused entries both leave the outbox; only the failed b stays for another
        // attempt, hence 1.
        Assert.Equal(1, again.Drain(p => outcomes[p.EntryId]));
        Assert.Equal(new[] { "b" }, again.Pending().Select(p => p.EntryId));
        // A sender that throws is a failed attempt, not a lost submission.
        Assert.Equal(1, again.Drain(_ => throw new IOException("down")));
        Assert.True(again.Contains("b"));
        Assert.Equal(Entry("b", 2, minute: 2), again.Pending().Single());
    }

    [Fact]
    public void A_damaged_file_is_set_aside_not_deleted_and_the_rest_still_drain()
    {
        var outbox = SubmissionOutbox.InFolder(folder);
        outbox.Keep(Entry("good", 5));
        string bad = Path.Combine(folder, SubmissionOutbox.FolderName, "bad.json");
        // Cut off in the middle of the object, so it cannot be parsed.
        File.WriteAllText(bad, "{\"EntryId\":\"bad\",");
        string renamed = Path.Combine(folder, SubmissionOutbox.FolderName, "other.json");
        // Valid JSON, but the entry id inside is "good" while the file is called other.json. Such
        // a mismatch also counts as damage; otherwise the same submission would be sent twice.
        File.Copy(Path.Combine(folder, SubmissionOutbox.FolderName, "good.json"), renamed);

        // Pending does the setting aside as it reads, so it has to run before the two file checks.
        Assert.Equal(new[] { "good" }, outbox.Pending().Select(p => p.EntryId));
        Assert.True(File.Exists(bad + ".damaged"));
        Assert.True(File.Exists(renamed + ".damaged"));
        Assert.Equal(0, outbox.Drain(_ => DeliveryOutcome.Delivered));
    }

    [Fact]
    public void A_file_kept_by_an_earlier_version_reads_as_it_was_written()
    {
        // Written as the outbox wrote it before its serialisation was generated (reflection, default names).
        Directory.CreateDirectory(Path.Combine(folder, SubmissionOutbox.FolderName));
        // The player id is 2^64 - 1, the largest ulong, which would not fit a signed long.
        File.WriteAllText(Path.Combine(folder, SubmissionOutbox.FolderName, "old-1.json"),
            "{\"EntryId\":\"old-1\",\"MatchCode\":\"654321\",\"PlayerId\":18446744073709551615,\"Score\":1200,\"SavedAtUtc\":\"2026-12-24T20:05:00Z\","
            + "\"Server\":\"https://coil.example/\",\"IdempotencyKey\":\"k-1\",\"Replay\":\"AAEC\"}");
        var read = SubmissionOutbox.InFolder(folder).Pending().Single();
        Assert.Equal(new PendingSubmission("old-1", "654321", ulong.MaxValue, 1200, new DateTime(2026, 12, 24, 20, 5, 0, DateTimeKind.Utc))
        {
            Server = "https://coil.example/", IdempotencyKey = "k-1", Replay = "AAEC",
        }, read);
    }

    /// <summary>
    /// The id becomes the file name, with .json added, so separators, dots and an empty id are
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData("name.json")]
    public void Entry_ids_that_could_name_another_file_are_refused(string id)
    {
        var outbox = SubmissionOutbox.InFolder(folder);
        Assert.Throws<ArgumentException>(() => outbox.Keep(Entry(id, 1)));
        // Contains answers false for such an id, where Keep throws.
        Assert.False(outbox.Contains(id));
        // The refusal must come before anything is written: the folder may exist, but only empty.
        Assert.False(Directory.Exists(Path.Combine(folder, SubmissionOutbox.FolderName)) && Directory.EnumerateFileSystemEntries(Path.Combine(folder, SubmissionOutbox.FolderName)).Any());
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_owner_only_outbox_closes_a_folder_others_could_read_and_keeps_the_online_fields()
    {
        string online = Path.Combine(folder, SubmissionOutbox.OnlineFolderName);
        Directory.CreateDirectory(online);
        // The bits are rwxr-xr-x, so group and others can read the folder before the outbox opens
        // it.
        File.SetUnixFileMode(online, (UnixFileMode)0b111_101_101);
        var outbox = SubmissionOutbox.OwnerOnlyInFolder(folder);
        var kept = Entry("e-1", 9) with { Server = "http://127.0.0.1:1/", IdempotencyKey = "key", Replay = "AQI=" };
        outbox.Keep(kept);

        // Opening and keeping leave the existing folder at rwx for the owner alone, and the new
        // file at rw.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(online));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(online, "e-1.json")));
        Assert.Equal(kept, SubmissionOutbox.OwnerOnlyInFolder(folder).Pending().Single());
    }

    [Fact]
    public void In_memory_the_same_rules_hold()
    {
        var outbox = SubmissionOutbox.InMemory();
        outbox.Keep(Entry("x", 1));
        Assert.True(outbox.Contains("x"));
        Assert.Equal(0, outbox.Drain(_ => DeliveryOutcome.Delivered));
        Assert.Empty(outbox.Pending());
        // The folder must not appear even after keeping and draining.
        Assert.False(Directory.Exists(folder));
    }
}
