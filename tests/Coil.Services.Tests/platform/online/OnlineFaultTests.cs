/*
 * Checks what the online tournament platform does when its server misbehaves. Faults are queued on
 * a server double by the start of a request, the platform is driven through its fixture, and the
 * tests read the text told to the player, the requests counted and what the server stored. Order
 * matters: a queued fault meets the next matching request, so a test that needs a sound entry
 * makes it before queuing. Two tests end up with no server listening at all.
 */
using System.Diagnostics;
using Coil.Game;
using Coil.Services.Platform.Screens;
using Coil.Services.Platform;
using Xunit;

namespace Coil.Services.Tests.Platform.Online;

/// <summary>A server that is slow, silent, failing, busy, dropping connections or answering nonsense: every call ends, within its bound.</summary>
public sealed class OnlineFaultTests : IDisposable
{
    private static readonly MatchSettings Settings = new(60, 2, false);
    /// <summary>
    /// Longest a call may take: the worst case of the fixture's retry policy, plus three seconds so
    /// that the test's own overhead does not fail it.
    /// </summary>
    private static readonly TimeSpan Bound = OnlinePlatformFixture.FastPolicy.WorstCase + TimeSpan.FromSeconds(3);
    private readonly OnlinePlatformFixture f = OnlinePlatformFixture.WithOwnServer();

    private TournamentServerDouble server => f.Server;

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Silence, slowness, a 500 and a dropped connection are tried three times, so three faults are
    /// queued to leave no good answer. The others end after one request, including the 429 that
    /// asks for a 60 second wait. The huge body is 1,048,576 + 10 letters and two quotes, 1,048,588
    /// characters.
    /// </summary>
    public static TheoryData<string, Fault, int, string, int> Failures => new()
    {
        // fault, how often, what the player is told, requests the submission makes
        { "silent", new Fault(FaultKind.Silence), 3, "did not answer in time", 3 },
        { "too slow", new Fault(FaultKind.Slow, Delay: TimeSpan.FromSeconds(30)), 3, "did not answer in time", 3 },
        { "failing", new Fault(FaultKind.Status, 500), 3, "failed (500)", 3 },
        { "dropping", new Fault(FaultKind.Drop), 3, "connection to the tournament server broke", 3 },
        { "busy for a minute", new Fault(FaultKind.Status, 429, RetryAfter: "60"), 1, "busy", 1 },
        { "nonsense", new Fault(FaultKind.Body, Body: "<html>oops</html>"), 1, "could not be read", 1 },
        { "wrong types", new Fault(FaultKind.Body, Body: """{"score": "many", "status": 5}"""), 1, "could not be read", 1 },
        { "huge", new Fault(FaultKind.Body, Body: "\"" + new string('x', (1 << 20) + 10) + "\""), 1, "too large", 1 },
        { "refusing", new Fault(FaultKind.Status, 400), 1, "refused: fault", 1 },
        { "another score", new Fault(FaultKind.Body, Body: """{"submissionId": "5f0c3c1e-6c4b-4f7e-9a51-3d1f1b2a7c10", "entryId": "0d6f3a52-2b1e-4c8e-8f4d-7a9b6c5e4d31", "score": 5, "status": "verified"}"""), 1, "different score", 1 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_submission_reports_its_reason_within_its_bound(string name, Fault fault, int times, string reason, int requests)
    {
        f.Enter(Settings);
        // The trailing slash picks out submissions, sent to /v1/entries/{id}/submission; an entry
        // is created at /v1/entries, without it.
        server.Fail("POST /v1/entries/", fault, times);
        var clock = Stopwatch.StartNew();
        string? outcome = f.Submit(800);
        Assert.True(clock.Elapsed < Bound, name + " took " + clock.Elapsed);
        Assert.Contains(reason, outcome, StringComparison.Ordinal);
        Assert.Equal(requests, server.CountRequests("POST /v1/entries/"));
        // The fault takes the place of the server's own handling, so the one entry still has no
        // submission, even where the answer claimed a verified score of 5.
        Assert.Null(server.Entries.Values.Single().Submission);
    }

    /// <summary>
    /// Each fault is queued for a single request, so a repeat succeeds. Unlike the 60 seconds
    /// above, a Retry-After of 0 is short enough to wait for.
    /// </summary>
    public static TheoryData<string, Fault> Passing => new()
    {
        { "silent once", new Fault(FaultKind.Silence) },
        { "failing once", new Fault(FaultKind.Status, 503) },
        { "dropping once", new Fault(FaultKind.Drop) },
        { "busy for a moment", new Fault(FaultKind.Status, 429, RetryAfter: "0") },
        { "slow but in time", new Fault(FaultKind.Slow, Delay: TimeSpan.FromMilliseconds(100)) },
    };

    [Theory]
    [MemberData(nameof(Passing))]
    public void A_fault_that_passes_is_ridden_out(string name, Fault fault)
    {
        // Queued before Enter, so that loading the player and creating the entry can each meet the
        // fault; the one for the submission is queued after it.
        server.Fail("GET /v1/players/me", fault);
        server.Fail("POST /v1/entries", fault);
        f.Enter(Settings);
        server.Fail("POST /v1/entries/", fault);
        Assert.True(f.Submit(800) == "ok", name);
        Assert.Equal(800, server.Entries.Values.Single().Submission!.Score);
    }

    [Fact]
    public void A_registration_is_not_sent_twice_unless_the_server_cannot_have_acted_on_it()
    {
        // After a 500 the server may already have created the player, so a repeat could register a
        // second one. The platform reports the failure after one request.
        server.Fail("POST /v1/players", new Fault(FaultKind.Status, 500));
        string? failure = null;
        f.Platform.LoadLobby(_ => { }, r => failure = r);
        f.Settle();
        Assert.Contains("failed (500)", failure, StringComparison.Ordinal);
        Assert.Equal(1, server.CountRequests("POST /v1/players"));

        server.Fail("POST /v1/players", new Fault(FaultKind.Status, 503));
        f.Lobby();
        // Three in total: the earlier 500, then the 503 and its repeat. A 503 is taken to mean
        // that nothing was done, so sending again is acceptable.
        Assert.Equal(3, server.CountRequests("POST /v1/players"));
        Assert.Single(server.Players);
    }

    /// <summary>
    /// Each row before the last spoils one field: an id that would change the path of later
    /// requests, an empty code, a code with a space and a line break, a time limit of 0, a map size
    /// of 9, and a time limit of 1e12, far above the int maximum of 2,147,483,647. The last has a
    /// null id and nothing else.
    /// </summary>
    [Theory]
    [InlineData("""{"entryId": "../players/me", "matchCode": "123456", "timeLimit": 60, "mapSize": 2, "cashGame": false}""")]
    [InlineData("""{"entryId": "3c2b1a09-8f7e-4d6c-9b5a-1e2d3c4b5a69", "matchCode": "", "timeLimit": 60, "mapSize": 2, "cashGame": false}""")]
    [InlineData("""{"entryId": "3c2b1a09-8f7e-4d6c-9b5a-1e2d3c4b5a69", "matchCode": "12 34\n", "timeLimit": 60, "mapSize": 2, "cashGame": false}""")]
    [InlineData("""{"entryId": "3c2b1a09-8f7e-4d6c-9b5a-1e2d3c4b5a69", "matchCode": "123456", "timeLimit": 0, "mapSize": 2, "cashGame": false}""")]
    [InlineData("""{"entryId": "3c2b1a09-8f7e-4d6c-9b5a-1e2d3c4b5a69", "matchCode": "123456", "timeLimit": 60, "mapSize": 9, "cashGame": false}""")]
    [InlineData("""{"entryId": "3c2b1a09-8f7e-4d6c-9b5a-1e2d3c4b5a69", "matchCode": "123456", "timeLimit": 1e12, "mapSize": 2, "cashGame": false}""")]
    [InlineData("""{"entryId": null}""")]
    public void An_entry_that_cannot_be_played_is_refused_and_no_match_begins(string answer)
    {
        f.Lobby();
        server.Fail("POST /v1/entries", new Fault(FaultKind.Body, Body: answer));
        var error = Assert.Throws<InvalidOperationException>(() => f.Enter(Settings));
        Assert.Contains("tournament server", error.Message, StringComparison.Ordinal);
        Assert.Empty(f.Receiver.Matches);
    }

    [Fact]
    public void With_the_server_gone_the_results_fall_back_to_the_unrecorded_score()
    {
        f.Enter(Settings);
        // Closed once the entry exists, so it is the submission that finds no server.
        server.Dispose();
        string? outcome = f.Submit(640);
        Assert.Contains("tournament server", outcome, StringComparison.Ordinal);

        // What the game does after a failed submission.
        f.Platform.DisplayResultsWithScore(640);
        f.Settle();
        var screen = f.Host.Scene!.FindComponent<PlatformResultsScreen>()!;
        Assert.Equal("640", screen.ScoreText.Text);
        Assert.Equal(LocalTournamentPlatform.SavedWillBeSent, screen.NoteText.Text);
        Assert.True(screen.RetryButton.GameObject.ActiveInHierarchy);
        Assert.Contains("tournament server", screen.StatusText.Text, StringComparison.Ordinal);
        Assert.True(screen.LobbyButton.Interactable);
    }

    [Fact]
    public void No_server_at_the_address_is_said_plainly()
    {
        // Nothing listens on a free port, so connecting fails instead of waiting for an answer.
        var nowhere = new Uri("http://127.0.0.1:" + LoopbackServer.FreePort() + "/");
        var host = new Coil.Engine.HeadlessHost();
        using var platform = new Coil.Services.Platform.Online.OnlineTournamentPlatform(host.Engine, nowhere, f.Folder, OnlinePlatformFixture.FastPolicy);
        string? failure = null;
        var clock = Stopwatch.StartNew();
        platform.LoadLobby(_ => { }, r => failure = r);
        Assert.True(platform.WaitForIdle(Bound));
        // Waiting for idle ends the background work; the engine is stepped as well before the
        // failure is read from the callback.
        host.Step();
        host.Step();
        Assert.True(clock.Elapsed < Bound);
        Assert.Equal("The tournament server could not be reached.", failure);
    }

    /// <summary>
    /// The 503 is told apart from the foreign answers by its status text, which is quoted to the
    /// player. The last row delays the double's own healthy answer by a millisecond, so it is the
    /// case that succeeds.
    /// </summary>
    public static TheoryData<string, Fault, string?> HealthAnswers => new()
    {
        // what answers at /healthz, what the lobby then says (null: it loads)
        { "a web server's 404", new Fault(FaultKind.Status, 404, Body: "<html>Not Found</html>"), "That address is not a Coil tournament server." },
        { "a page of HTML", new Fault(FaultKind.Body, Body: "<html>welcome</html>"), "That address is not a Coil tournament server." },
        { "some other JSON", new Fault(FaultKind.Body, Body: """{"ok": true}"""), "That address is not a Coil tournament server." },
        { "a server without its database", new Fault(FaultKind.Status, 503, Body: """{"status": "database unreachable", "schemaVersion": null}"""), "The tournament server is not ready (database unreachable). Please try again later." },
        { "a tournament server", new Fault(FaultKind.Slow, Delay: TimeSpan.FromMilliseconds(1)), null },
    };

    [Theory]
    [MemberData(nameof(HealthAnswers))]
    public void An_address_is_asked_whether_it_is_a_tournament_server_before_anything_else(string name, Fault health, string? said)
    {
        server.Fail("GET /healthz", health, times: 3);
        string? failure = null;
        LobbyState? lobby = null;
        f.Platform.LoadLobby(s => lobby = s, r => failure = r);
        f.Settle();
        Assert.True(said == failure, name + ": " + failure);
        // One outcome or the other: a lobby without a failure, or a failure without a lobby.
        Assert.Equal(said == null, lobby != null);
        Assert.Equal("/healthz", server.Requests[0].Path);
        // Nothing is sent to an address that is not a tournament server: no player is registered there.
        Assert.Equal(said == null ? 1 : 0, server.CountRequests("POST /v1/players"));
        // Once it has answered as one, it is not asked again.
        if (said == null)
        {
            f.Lobby();
            Assert.Equal(1, server.CountRequests("GET /healthz"));
        }
    }
}
