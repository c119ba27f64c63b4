/*
 * Checks that recorded errors end up as JSON reports in a folder, and that the folder is trimmed
 * by count and by total size. Each test works in its own temporary directory, and reads the files
 * straight after RecordError returns, so the client must have finished writing by then. Check
 * turns the callback of CheckDependencies into a plain result and also serves the Sentry tests.
 */
using System.Text.Json;
using Coil.Game;
using Coil.Services.CrashReporting;
using Xunit;

namespace Coil.Services.Tests.ServiceClients;

public sealed class LocalCrashReportingClientTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// The exception is really thrown, because one that is only constructed has no stack trace. The
    /// inner exception fills the report's innerErrors.
    /// </summary>
    private static Exception Thrown(string message)
    {
        try { throw new InvalidOperationException(message, new IOException("inner cause")); }
        catch (Exception e) { return e; }
    }

    [Fact]
    public void Each_error_becomes_one_complete_json_report()
    {
        var client = new LocalCrashReportingClient(dir.Path, () => 4242);
        var error = Thrown("level map broke");
        var before = DateTime.UtcNow;
        // Recording on a named thread shows that the report describes the thread that called
        // RecordError, not the test's own. Join makes sure the file is there before it is read.
        var t = new Thread(() => client.RecordError(error)) { Name = "worker-7" };
        t.Start();
        t.Join();

        var file = Assert.Single(Directory.GetFiles(client.Folder));
        Assert.EndsWith(".json", file, StringComparison.Ordinal);
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var r = doc.RootElement;
        Assert.Equal("System.InvalidOperationException", r.GetProperty("type").GetString());
        Assert.Equal("level map broke", r.GetProperty("message").GetString());
        Assert.Contains(nameof(Thrown), r.GetProperty("stackTrace").GetString(), StringComparison.Ordinal);
        Assert.Equal(Constants.GameVersion, r.GetProperty("gameVersion").GetString());
        Assert.Equal("worker-7", r.GetProperty("threadName").GetString());
        Assert.True(r.GetProperty("threadId").GetInt32() > 0);
        Assert.Equal("4242", r.GetProperty("playerId").GetString());
        Assert.InRange(r.GetProperty("timeUtc").GetDateTime().ToUniversalTime(), before.AddSeconds(-1), DateTime.UtcNow.AddSeconds(1));
        Assert.Equal("inner cause", r.GetProperty("innerErrors")[0].GetProperty("message").GetString());
        Assert.Empty(Directory.GetFiles(client.Folder, "*.tmp"));
    }

    [Fact]
    public void The_folder_keeps_the_newest_two_hundred_reports()
    {
        var client = new LocalCrashReportingClient(dir.Path, null);
        // Five more than the limit of 200, so reports 0 to 4 go and report 5 becomes the oldest.
        for (int i = 0; i < 205; i++) client.RecordError(new InvalidOperationException("report " + i));

        // Sorting by name must give the order of writing, or the first and last checks below would
        // open the wrong files.
        var files = Directory.GetFiles(client.Folder, "*.json").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(LocalCrashReportingClient.MaxReports, files.Length);
        // The closing quote keeps "report 5" from also matching "report 50".
        Assert.Contains("report 5\"", File.ReadAllText(files[0]), StringComparison.Ordinal);
        Assert.Contains("report 204\"", File.ReadAllText(files[^1]), StringComparison.Ordinal);
    }

    [Fact]
    public void The_folder_stays_within_ten_megabytes()
    {
        var client = new LocalCrashReportingClient(dir.Path, null);
        string big = new('x', 400 * 1024);
        // Thirty messages of 400 KiB come to about 11.7 MiB, over the size limit, while thirty
        // files stay far below the count limit. Only the size rule can trim here.
        for (int i = 0; i < 30; i++) client.RecordError(new InvalidOperationException(big + i));

        var files = new DirectoryInfo(client.Folder).GetFiles("*.json");
        // The lower bound fails if trimming deletes much more than it has to.
        Assert.InRange(files.Sum(f => f.Length), 9L * 1024 * 1024, LocalCrashReportingClient.MaxTotalBytes);
        Assert.Contains(files, f => File.ReadAllText(f.FullName).Contains(big + "29", StringComparison.Ordinal));
    }

    [Fact]
    public void Check_reports_on_a_worker_thread()
    {
        var client = new LocalCrashReportingClient(dir.Path, null);
        var (status, thread) = Check(client);
        Assert.True(status.Available);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        Assert.True(Directory.Exists(client.Folder));
        // The check creates the folder but must leave no trial file in it.
        Assert.Empty(Directory.GetFileSystemEntries(client.Folder));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_is_a_named_kind_of_unavailable()
    {
        // A plain file where the folder should be: creation fails for every user, root included.
        File.WriteAllText(Path.Combine(dir.Path, LocalCrashReportingClient.FolderName), "not a folder");
        var client = new LocalCrashReportingClient(dir.Path, null);
        var (status, _) = Check(client);
        Assert.Equal(DependencyStatus.Unavailable("FolderNotWritable"), status);
        // RecordError passes the failure on to its caller instead of swallowing it.
        Assert.ThrowsAny<IOException>(() => client.RecordError(new InvalidOperationException("x")));
    }

    internal static (DependencyStatus Status, int Thread) Check(ICrashReportingClient client)
    {
        // The thread id is taken inside the callback, which may run only once because SetResult
        // throws on a second call. The wait is bounded, so a callback that never comes fails the
        // test instead of hanging it.
        var done = new TaskCompletionSource<(DependencyStatus, int)>();
        client.CheckDependencies(s => done.SetResult((s, Environment.CurrentManagedThreadId)));
        Assert.True(done.Task.Wait(TimeSpan.FromSeconds(20)));
        return done.Task.Result;
    }
}
