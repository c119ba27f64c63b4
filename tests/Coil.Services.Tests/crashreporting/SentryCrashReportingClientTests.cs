/*
 * Checks the Sentry client, the client that combines it with the local folder, and the factory
 * that chooses between them. A loopback server plays the ingest, so the test can read the envelope
 * that was sent and look for personal data in it. The other tests cover unusable DSNs, where local
 * reports must go on working, and where the DSN is taken from.
 */
using System.Text.Json;
using Coil.Game;
using Coil.Services.CrashReporting;
using Xunit;

namespace Coil.Services.Tests.ServiceClients;

public sealed class SentryCrashReportingClientTests : IDisposable
{
    /// <summary>
    /// Forms the user part of the DSN; the log and the local report are searched for it afterwards.
    /// </summary>
    private const string Key = "0123456789abcdef0123456789abcdef";
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public async Task Errors_arrive_at_the_ingest_as_non_fatal_events_without_personal_data_or_the_key_in_logs_and_reports()
    {
        using var ingest = LoopbackServer.Answering(200, "{}");
        string dsn = $"http://{Key}@127.0.0.1:{ingest.Port}/1";
        var log = new List<string>();
        // The last argument looks up environment variables. Returning null keeps a DSN set on the
        // machine out of the test.
        var client = (CombinedCrashReportingClient)CrashReportingFactory.Create(dir.Path, dsn, () => 987654321UL, log.Add, _ => null);
        var (status, _) = LocalCrashReportingClientTests.Check(client);
        Assert.True(status.Available);

        Exception error;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // The message contains the home directory on purpose: without it, the check below that the
        // path is absent would have little to catch.
        try { throw new ArgumentOutOfRangeException("cell", "snake left the grid at 40,12 reading " + home + "/x"); }
        catch (Exception e) { error = e; }
        client.RecordError(error);
        // Sending runs apart from RecordError, so the test flushes first and then waits, again at
        // most 20 seconds, until the server has seen the envelope.
        await ((SentryCrashReportingClient)client.Remote).FlushAsync(TimeSpan.FromSeconds(20));

        Assert.True(SpinWait.SpinUntil(() => ingest.Requests.Any(r => r.Path.EndsWith("/envelope/", StringComparison.Ordinal)), TimeSpan.FromSeconds(20)));
        var envelope = ingest.Requests.First(r => r.Path.EndsWith("/envelope/", StringComparison.Ordinal));
        Assert.Equal("/api/1/envelope/", envelope.Path);
        Assert.Contains("System.ArgumentOutOfRangeException", envelope.Body, StringComparison.Ordinal);
        Assert.Contains("snake left the grid at 40,12", envelope.Body, StringComparison.Ordinal);

        var evt = EventOf(envelope.Body);
        Assert.Equal("error", evt.GetProperty("level").GetString());
        Assert.False(evt.TryGetProperty("server_name", out _));
        var user = evt.GetProperty("user");
        Assert.Equal("987654321", user.GetProperty("id").GetString());
        // Comparing the whole list of names fails on any extra user field, not just on known ones.
        Assert.Equal(new[] { "id" }, user.EnumerateObject().Select(p => p.Name));
        // The quotes limit the match to a complete JSON string. A machine called "grid" would
        // otherwise be found in the error message itself.
        Assert.DoesNotContain("\"" + Environment.MachineName + "\"", envelope.Body, StringComparison.Ordinal);
        Assert.DoesNotContain("ip_address", envelope.Body, StringComparison.Ordinal);
        Assert.DoesNotContain(AppContext.BaseDirectory, envelope.Body, StringComparison.Ordinal);
        Assert.DoesNotContain(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + "/", envelope.Body, StringComparison.Ordinal);

        var report = Assert.Single(Directory.GetFiles(Path.Combine(dir.Path, LocalCrashReportingClient.FolderName)));
        Assert.Contains("snake left the grid", File.ReadAllText(report), StringComparison.Ordinal);
        Assert.DoesNotContain(Key, File.ReadAllText(report), StringComparison.Ordinal);
        // Assert.All passes on an empty list, so the log must first be shown to have lines.
        Assert.NotEmpty(log);
        Assert.All(log, line => Assert.DoesNotContain(Key, line, StringComparison.Ordinal));
        client.Dispose();
    }

    /// <summary>
    /// The three rows are text that is no URL, a scheme other than HTTP, and a URL without a key.
    /// </summary>
    [Theory]
    [InlineData("not a dsn")]
    [InlineData("ftp://key@127.0.0.1/1")]
    [InlineData("https://127.0.0.1/1")]
    public void An_unusable_dsn_is_unavailable_and_the_local_folder_still_works(string dsn)
    {
        var sentry = new SentryCrashReportingClient(dsn, null);
        Assert.Equal(DependencyStatus.Unavailable("InvalidDsn"), LocalCrashReportingClientTests.Check(sentry).Status);

        var log = new List<string>();
        var combined = (CombinedCrashReportingClient)CrashReportingFactory.Create(dir.Path, dsn, null, log.Add, _ => null);
        // The combined client counts as available although its remote half is not, because the
        // local folder still takes reports.
        Assert.True(LocalCrashReportingClientTests.Check(combined).Status.Available);
        combined.RecordError(new InvalidOperationException("kept locally"));
        Assert.Single(Directory.GetFiles(Path.Combine(dir.Path, LocalCrashReportingClient.FolderName)));
        Assert.All(log, line => Assert.DoesNotContain(dsn, line, StringComparison.Ordinal));
    }

    /// <summary>
    /// Either source is enough to add Sentry, and blank text counts as not configured in both.
    /// </summary>
    [Theory]
    [InlineData(null, null, false)]
    [InlineData(null, "http://k@127.0.0.1:9/1", true)]
    [InlineData("http://k@127.0.0.1:9/1", null, true)]
    [InlineData("  ", "", false)]
    public void The_factory_adds_sentry_only_when_a_dsn_is_configured(string? setting, string? env, bool sentry)
    {
        // The lookup answers only to COIL_SENTRY_DSN, so the second row fails if the factory asks
        // for another name.
        var client = CrashReportingFactory.Create(dir.Path, setting, null, null, name => name == "COIL_SENTRY_DSN" ? env : null);
        Assert.Equal(sentry, client is CombinedCrashReportingClient);
        if (!sentry) Assert.IsType<LocalCrashReportingClient>(client);
        (client as IDisposable)?.Dispose();
    }

    [Fact]
    public void The_setting_wins_over_the_environment() =>
        Assert.Equal("http://a@h/1", CrashReportingFactory.ResolveDsn("http://a@h/1", _ => "http://b@h/2"));

    private static JsonElement EventOf(string envelope)
    {
        // Envelope: header line, then item header / payload line pairs.
        var lines = envelope.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 1; i + 1 < lines.Length; i += 2)
        {
            using var header = JsonDocument.Parse(lines[i]);
            // Clone detaches the element from its document, so the caller can keep using it.
            if (header.RootElement.GetProperty("type").GetString() == "event") return JsonDocument.Parse(lines[i + 1]).RootElement.Clone();
        }
        throw new InvalidOperationException("no event item");
    }
}
