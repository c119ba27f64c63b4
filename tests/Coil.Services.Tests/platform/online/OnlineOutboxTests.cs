/*
 * These tests check how the online platform treats a score that it could not deliver. Most begin
 * in PlayWithTheServerAway, which enters a match and makes the server double fail as many posts as
 * one submission tries, so the score lands in the outbox folder. A later lobby load or a Retry
 * click then has to deliver it, and the tests compare three things: the double's entry, the
 * requests it counted and the files left on disk. The last two tests start from the single outbox
 * file of an earlier build instead. Faults are used up as they are hit, so the order of arming,
 * acting and settling matters.
 */
using Coil.Game;
using Coil.Services.Outbox;
using Coil.Services.Platform.Screens;
using Coil.Services.Platform;
using Xunit;

namespace Coil.Services.Tests.Platform.Online;

/// <summary>A score the server did not answer for is kept and sent again, once, when it answers.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class OnlineOutboxTests : IDisposable
{
    private static readonly MatchSettings Settings = new(60, 2, false);
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no server, folder or player is
    /// shared between tests.
    /// </summary>
    private readonly OnlinePlatformFixture f = OnlinePlatformFixture.WithOwnServer();

    private TournamentServerDouble server => f.Server;

    public void Dispose() => f.Dispose();

    private string OutboxFolder => Path.Combine(f.Folder, SubmissionOutbox.OnlineFolderName);

    private string EntryFile(string entryId) => Path.Combine(OutboxFolder, entryId + ".json");

    /// <summary>
    /// Looked up again on each use, because the scene changes during a test. It fails with a null
    /// reference when another scene is showing.
    /// </summary>
    private PlatformResultsScreen ResultsScreen => f.Host.Scene!.FindComponent<PlatformResultsScreen>()!;

    /// <summary>
    /// Leaves one undelivered score behind and returns its entry on the server. The three faults
    /// match the three attempts of FastPolicy, so one submission uses them all up and the next post
    /// gets through. Single needs every earlier entry to have its submission already, so deliver
    /// one score before calling this again.
    /// </summary>
    private DoubleEntry PlayWithTheServerAway(OnlinePlatformFixture game, int score)
    {
        game.Enter(Settings);
        game.Platform.MatchRecorded(new RecordedMatch(game.Receiver.Matches[^1].MatchCode, score, new byte[] { 7, 7 }));
        server.Fail("POST /v1/entries/", new Fault(FaultKind.Status, 503), times: 3);
        Assert.Contains("kept and will be sent", game.Submit(score), StringComparison.Ordinal);
        return server.Entries.Values.Single(e => e.Submission == null);
    }

    /// <summary>
    /// The whole course of a kept score: written to disk, shown as waiting, then delivered by the
    /// next lobby load.
    /// </summary>
    [Fact]
    public void A_score_the_server_did_not_answer_for_is_kept_owner_only_and_sent_with_its_key_when_it_answers()
    {
        var entry = PlayWithTheServerAway(f, 880);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(EntryFile(entry.Id)));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(OutboxFolder));
        Assert.Contains(entry.Id, File.ReadAllText(EntryFile(entry.Id)), StringComparison.Ordinal);

        // The game shows its results as unrecorded, saying the score is kept, as the local platform does.
        server.Fail("GET /v1/entries/" + entry.Id + "/results", new Fault(FaultKind.Status, 503), times: 3);
        f.Platform.DisplayResultsWithScore(880);
        f.Settle();
        Assert.Equal(LocalTournamentPlatform.SavedWillBeSent, ResultsScreen.NoteText.Text);
        Assert.True(ResultsScreen.RetryButton.GameObject.ActiveInHierarchy);

        f.Lobby();
        Assert.Equal(880, entry.Submission!.Score);
        Assert.Equal(Convert.ToBase64String(new byte[] { 7, 7 }), entry.Submission.Replay);
        // Failed attempts and the delivery must share one idempotency key, so Distinct has to
        // leave a single value.
        var keys = server.Requests.Where(r => r.Path.EndsWith("/submission", StringComparison.Ordinal)).Select(r => r.IdempotencyKey).Distinct();
        Assert.Single(keys);
        Assert.False(File.Exists(EntryFile(entry.Id)));

        // Nothing is sent twice.
        f.Lobby();
        // Four is the three failed attempts plus the one delivery. The second lobby load would
        // make it five if the entry were still kept.
        Assert.Equal(4, server.CountRequests("POST /v1/entries/" + entry.Id));
    }

    [Fact]
    public void A_kept_score_survives_a_restart_and_one_the_server_refuses_is_let_go()
    {
        var kept = PlayWithTheServerAway(f, 300);
        f.Platform.Dispose();
        // The new fixture reads the same folder but does not own it, so the folder stays until f
        // is disposed, after this one.
        using var again = new OnlinePlatformFixture(server, f.Folder);
        again.Lobby();
        Assert.Equal(300, kept.Submission!.Score);

        var refused = PlayWithTheServerAway(again, 400);
        // Gives the entry a different score on the server first, so the kept 400 meets a conflict
        // when it is sent.
        refused.Submission = new DoubleSubmission(Guid.NewGuid().ToString(), 1, "verified", null, null, 0);
        again.Lobby();
        again.Lobby();
        // Refused (409: another score) once, then let go.
        Assert.Equal(1, refused.Submission.Score);
        Assert.Equal(4, server.CountRequests("POST /v1/entries/" + refused.Id));
        // Enumerating a missing folder throws, so this also requires the folder itself to remain.
        Assert.Empty(Directory.EnumerateFileSystemEntries(OutboxFolder));
    }

    [Fact]
    public void A_refusal_is_not_kept()
    {
        f.Enter(Settings);
        server.Fail("POST /v1/entries/", new Fault(FaultKind.Status, 400));
        Assert.DoesNotContain("kept", f.Submit(10), StringComparison.Ordinal);
        // A folder that was never made and an empty one both pass. The existence check comes first
        // because enumerating a missing folder would throw.
        Assert.False(Directory.Exists(OutboxFolder) && Directory.EnumerateFileSystemEntries(OutboxFolder).Any());
    }

    [Fact]
    public void Retry_sends_the_kept_score_now_and_the_results_show_it_recorded()
    {
        var entry = PlayWithTheServerAway(f, 640);
        // The server is still away when the results come up: the score waits, Retry offered.
        server.Fail("GET /v1/", new Fault(FaultKind.Status, 503), times: 3);
        f.Platform.DisplayResultsWithScore(640);
        f.Settle();
        Assert.Equal(LocalTournamentPlatform.SavedWillBeSent, ResultsScreen.NoteText.Text);
        Assert.Null(entry.Submission);

        // A Retry while it is still away keeps the score; the next one sends it, once.
        server.Fail("POST /v1/entries/", new Fault(FaultKind.Status, 503), times: 3);
        f.Host.Click(ResultsScreen.RetryButton);
        f.Settle();
        Assert.Null(entry.Submission);
        Assert.True(File.Exists(EntryFile(entry.Id)));
        Assert.Equal(LocalTournamentPlatform.SavedWillBeSent, ResultsScreen.NoteText.Text);

        f.Host.Click(ResultsScreen.RetryButton);
        f.Settle();
        Assert.Equal(640, entry.Submission!.Score);
        Assert.False(File.Exists(EntryFile(entry.Id)));
        Assert.False(ResultsScreen.RetryButton.GameObject.ActiveInHierarchy);
        Assert.NotEqual(LocalTournamentPlatform.SavedWillBeSent, ResultsScreen.NoteText.Text);
        Assert.Single(server.Requests.Where(r => r.Path.EndsWith("/submission", StringComparison.Ordinal)).Select(r => r.IdempotencyKey).Distinct());
        Assert.True(f.Results()!.Recorded);
    }

    [Fact]
    public void An_outbox_file_of_an_earlier_build_drains_once_and_goes()
    {
        f.Lobby();
        var player = server.Players.Single();
        var earlier = PlayWithTheServerAway(f, 510);
        f.Platform.Dispose();
        // The earlier build kept the score in one owner-only file; a copy of it and a bad line beside it.
        Directory.Delete(OutboxFolder, recursive: true);
        string old = Path.Combine(f.Folder, "online-outbox.json");
        string key = new string('k', 32);
        // The first row is complete, and its replay "Bwc=" is Base64 for the bytes 7, 7. The
        // second has no server or key and must not stop the first from being sent.
        File.WriteAllText(old, $$"""
            {"submissions":[
            {"server":"{{server.Address.AbsoluteUri}}","playerId":{{player.Id}},"entryId":"{{earlier.Id}}","score":510,"idempotencyKey":"{{key}}","replay":"Bwc="},
            {"server":null,"playerId":1,"entryId":"x","score":1,"idempotencyKey":null,"replay":null}]}
            """);

        using (var again = new OnlinePlatformFixture(server, f.Folder))
        {
            again.Lobby();
            Assert.Equal(510, earlier.Submission!.Score);
            Assert.Equal("Bwc=", earlier.Submission.Replay);
            // The key has to be the one from the file: a new key would make the delivery look like
            // a different submission from those tried before.
            Assert.Equal(key, server.Requests.Last(r => r.Path.EndsWith("/submission", StringComparison.Ordinal)).IdempotencyKey);
            Assert.False(File.Exists(old));
            again.Lobby();
        }
        // Three failures before the restart and one delivery after it; the second lobby load adds
        // none.
        Assert.Equal(4, server.CountRequests("POST /v1/entries/" + earlier.Id));
    }

    [Fact]
    public void A_damaged_outbox_file_of_an_earlier_build_is_set_aside()
    {
        string old = Path.Combine(f.Folder, "online-outbox.json");
        // The JSON breaks off inside the array. Lobby throws on a failure, so this also shows that
        // the damage does not block the lobby.
        File.WriteAllText(old, """{"submissions":[""");
        f.Lobby();
        Assert.False(File.Exists(old));
        Assert.Single(Directory.EnumerateFiles(f.Folder, "online-outbox.json.damaged-*"));
    }
}
