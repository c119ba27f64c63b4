/*
 * Checks the JSON remote configuration client on its own, and the factory that chooses its source.
 * Documents come from a temporary folder or a loopback server, and ManualTime replaces the clock
 * wherever throttling or cache age matters. The client works in stages: defaults are set,
 * FetchAsync brings in a document, and reads change only once ActivateAsync has applied it. Status
 * and failure reasons are read afterwards from client.Info.
 */
using System.Text;
using Coil.Game;
using Coil.Services.RemoteConfig;
using Xunit;

namespace Coil.Services.Tests.ServiceClients;

/// <summary>
/// Time stands still until a test sets Now. Just the wall clock is replaced; timers and timestamps
/// still come from the base class and follow real time.
/// </summary>
internal sealed class ManualTime : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
}

public sealed class JsonRemoteConfigClientTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// A real-time limit that ManualTime does not affect, so a hanging fetch ends in a
    /// TimeoutException instead of stalling the run.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task More_than_five_fetches_an_hour_are_throttled_until_the_window_passes()
    {
        using var server = LoopbackServer.Answering(200, "{\"a\":1}");
        var time = new ManualTime();
        var start = time.Now;
        using var client = new JsonRemoteConfigClient(server.BaseUrl + "config.json", timeProvider: time);
        // Five fetches at minutes 0 to 4 use up the hour's allowance. Zero expiry keeps the cache
        // from answering in place of the server.
        for (int i = 0; i < 5; i++)
        {
            time.Now = start.AddMinutes(i);
            await client.FetchAsync(TimeSpan.Zero).WaitAsync(Wait);
        }
        time.Now = start.AddMinutes(10);
        // The sixth attempt, at minute 10, must be refused before it reaches the network: the
        // server's count stays at five.
        await Assert.ThrowsAsync<RemoteConfigThrottledException>(() => client.FetchAsync(TimeSpan.Zero).WaitAsync(Wait));
        var info = client.Info;
        Assert.Equal(LastFetchStatus.Failure, info.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Throttled, info.LastFetchFailureReason);
        // The block ends one hour after the oldest fetch in the window, at minute 60, not an hour
        // after the refused attempt. FetchTime stays at minute 4, the last success.
        Assert.Equal(start.AddHours(1).UtcDateTime, info.ThrottledEndTime);
        Assert.Equal(start.AddMinutes(4).UtcDateTime, info.FetchTime);
        Assert.Equal(5, server.RequestCount);

        // Exactly one hour counts as passed: the fetch of minute 0 has left the window, so one
        // more is allowed.
        time.Now = start.AddHours(1);
        await client.FetchAsync(TimeSpan.Zero).WaitAsync(Wait);
        Assert.Equal(LastFetchStatus.Success, client.Info.LastFetchStatus);
        Assert.Equal(6, server.RequestCount);
    }

    [Fact]
    public async Task A_cache_expiry_reuses_a_fresh_fetch_and_zero_always_asks()
    {
        using var server = LoopbackServer.Answering(200, "{\"a\":1}");
        var time = new ManualTime();
        using var client = new JsonRemoteConfigClient(server.BaseUrl, timeProvider: time);
        await client.FetchAsync(TimeSpan.Zero).WaitAsync(Wait);
        time.Now = time.Now.AddMinutes(30);
        // The last fetch is 30 minutes old and an hour is accepted, so no request goes out; zero
        // accepts no age at all.
        await client.FetchAsync(TimeSpan.FromHours(1)).WaitAsync(Wait);
        Assert.Equal(1, server.RequestCount);
        await client.FetchAsync(TimeSpan.Zero).WaitAsync(Wait);
        Assert.Equal(2, server.RequestCount);
    }

    [Fact]
    public async Task Reads_come_from_the_activated_document_then_the_defaults_in_their_own_type()
    {
        string path = Path.Combine(dir.Path, "config.json");
        File.WriteAllText(path, "{\"Count\": 7, \"Url\": \"https://x.example/\", \"Flag\": true, \"Obj\": {}, \"Fraction\": 2.5}");
        using var client = new JsonRemoteConfigClient(path);
        // Count, Url and Flag also occur in the document with other values, so the reads show
        // which source won. Type occurs only here, and its enum value is read back as the number
        // 4.
        await client.SetDefaultsAsync(new KeyValuePair<string, object>[]
        {
            new("Count", 1), new("Type", ItemUnlockType.HighScore), new("Url", "https://default.example/"), new("Flag", false),
        });
        Assert.Equal(1, client.GetLong("Count"));
        await client.FetchAsync(TimeSpan.Zero).WaitAsync(Wait);
        // Fetched but not yet activated, so the default is still in force.
        Assert.Equal(1, client.GetLong("Count"));
        Assert.True(await client.ActivateAsync());
        // Nothing new has been fetched since the first activation, so the second one reports
        // false.
        Assert.False(await client.ActivateAsync());

        Assert.Equal(7, client.GetLong("Count"));
        Assert.Equal(4, client.GetLong("Type"));
        Assert.Equal("https://x.example/", client.GetString("Url"));
        Assert.True(client.GetBool("Flag"));
        // Reads do not convert: a number is not given as text, text or a boolean is not forced
        // into another type, and 2.5 is not rounded. A key found in neither source is a different
        // error, KeyNotFoundException.
        Assert.Throws<FormatException>(() => client.GetString("Count"));
        Assert.Throws<FormatException>(() => client.GetBool("Url"));
        Assert.Throws<FormatException>(() => client.GetLong("Flag"));
        Assert.Throws<FormatException>(() => client.GetLong("Obj"));
        Assert.Throws<FormatException>(() => client.GetLong("Fraction"));
        Assert.Throws<KeyNotFoundException>(() => client.GetLong("Nothing"));
        // A default must itself be of a supported kind; a double is refused when it is set, not
        // when it is read.
        await Assert.ThrowsAsync<ArgumentException>(() => client.SetDefaultsAsync(new KeyValuePair<string, object>[] { new("Bad", 1.5) }));
    }

    /// <summary>
    /// Plain paths, absolute or relative, and file: addresses count as files, http and https as
    /// web. Other schemes and an empty source still construct a client, which then reports the
    /// problem through CheckDependencies.
    /// </summary>
    [Theory]
    [InlineData("ftp://example.org/config.json", RemoteConfigSourceKind.Unsupported)]
    [InlineData("mailto:ops@example.org", RemoteConfigSourceKind.Unsupported)]
    [InlineData("", RemoteConfigSourceKind.Unsupported)]
    [InlineData("http://example.org/c.json", RemoteConfigSourceKind.Web)]
    [InlineData("https://example.org/c.json", RemoteConfigSourceKind.Web)]
    [InlineData("/etc/coil/remote-config.json", RemoteConfigSourceKind.File)]
    [InlineData("config/remote.json", RemoteConfigSourceKind.File)]
    [InlineData("file:///etc/coil/remote-config.json", RemoteConfigSourceKind.File)]
    public async Task Sources_are_files_or_web_addresses_and_anything_else_is_unavailable(string source, RemoteConfigSourceKind kind)
    {
        using var client = new JsonRemoteConfigClient(source);
        Assert.Equal(kind, client.Source.Kind);
        // Turns the callback into something awaitable; a second callback would make SetResult
        // throw.
        var done = new TaskCompletionSource<DependencyStatus>();
        client.CheckDependencies(s => done.SetResult(s));
        var status = await done.Task.WaitAsync(Wait);
        Assert.Equal(kind == RemoteConfigSourceKind.Unsupported ? DependencyStatus.Unavailable("UnsupportedSource") : DependencyStatus.Ready, status);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("big")]
    public async Task A_missing_or_oversized_file_fails_with_an_error(string kind)
    {
        string path = Path.Combine(dir.Path, "config.json");
        // 1 MiB of padding plus 8 characters of JSON around it makes 1,048,584 bytes. The text is
        // well formed, so size is the reason for refusal. In the "missing" case nothing is written
        // and the path does not exist.
        if (kind == "big") File.WriteAllText(path, "{\"a\":\"" + new string('x', 1024 * 1024) + "\"}");
        using var client = new JsonRemoteConfigClient(path);
        // Accepts whatever exception type each case raises; the status and reason below pin down
        // how the failure is recorded.
        await Assert.ThrowsAnyAsync<Exception>(() => client.FetchAsync(TimeSpan.Zero).WaitAsync(Wait));
        Assert.Equal(LastFetchStatus.Failure, client.Info.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Error, client.Info.LastFetchFailureReason);
    }

    [Fact]
    public async Task An_oversized_body_without_a_length_is_cut_off_and_refused()
    {
        using var server = new LoopbackServer(async ctx =>
        {
            // Chunked sending carries no Content-Length, so the client cannot refuse up front and
            // has to count while reading. The body comes to 40 × 64 KiB, or 2.5 MiB.
            ctx.Response.SendChunked = true;
            var chunk = Encoding.UTF8.GetBytes(new string(' ', 64 * 1024));
            for (int i = 0; i < 40; i++) await ctx.Response.OutputStream.WriteAsync(chunk);
            ctx.Response.Close();
        });
        using var client = new JsonRemoteConfigClient(server.BaseUrl);
        await Assert.ThrowsAsync<RemoteConfigDocumentException>(() => client.FetchAsync(TimeSpan.Zero).WaitAsync(Wait));
    }

    [Fact]
    public void The_factory_takes_the_setting_then_the_environment_then_the_shipped_document()
    {
        // The environment is passed in as a function, so the machine's real variables have no
        // influence. A blank setting, as in the third case, counts as not set.
        Assert.Equal("https://a/", RemoteConfigFactory.ResolveSource("https://a/", _ => "https://b/"));
        Assert.Equal("https://b/", RemoteConfigFactory.ResolveSource(null, n => n == "COIL_REMOTE_CONFIG" ? "https://b/" : null));
        Assert.Equal(RemoteConfigFactory.DefaultDocumentPath, RemoteConfigFactory.ResolveSource(" ", _ => null));

        var log = new List<string>();
        using var client = RemoteConfigFactory.Create("https://ops:pw@config.example.org:8443/c.json?token=s3cret", log: log.Add, environment: _ => null);
        // The log line keeps scheme, host and port; the user part, the path and the query must not
        // appear in it.
        Assert.Equal("Remote configuration from https://config.example.org:8443", Assert.Single(log));
    }

    [Fact]
    public async Task The_shipped_document_holds_the_built_in_values()
    {
        // No defaults are set, so a value can only come from the document; that is also why the
        // absent MoreGamesURL throws at the end.
        using var client = new JsonRemoteConfigClient(RemoteConfigFactory.DefaultDocumentPath);
        await client.FetchAsync(TimeSpan.Zero).WaitAsync(Wait);
        await client.ActivateAsync();
        Assert.False(client.GetBool("CashGamesEnabled"));
        // Both arrays start at item 2, hence the index n - 2: item 5 is at index 3, with type 4
        // and value 10000.
        var types = new[] { 1, 1, 1, 4, 4, 4, 4, 2, 2, 2, 2 };
        var values = new[] { 3, 10, 25, 10000, 15000, 20000, 25000, 3, 10, 50, 100 };
        for (int n = 2; n <= 12; n++)
        {
            Assert.Equal(types[n - 2], client.GetLong($"Item{n}UnlockType"));
            Assert.Equal(values[n - 2], client.GetLong($"Item{n}UnlockCriteriaValue"));
        }
        Assert.Throws<KeyNotFoundException>(() => client.GetString("MoreGamesURL"));
    }
}
