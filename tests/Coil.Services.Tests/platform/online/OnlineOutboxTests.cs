using Coil.Game;
using Coil.Services.Platform;
using Xunit;

namespace Coil.Services.Tests.Platform.Online;

/// <summary>A score the server did not answer for is kept and sent again, once, when it answers.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class OnlineOutboxTests : IDisposable
{
    private static readonly MatchSettings Settings = new(60, 2, false);
    private readonly OnlinePlatformFixture f = OnlinePlatformFixture.WithOwnServer();

    private TournamentServerDouble server => f.Server;

    public void Dispose() => f.Dispose();

    private string OutboxFile => Path.Combine(f.Folder, "online-outbox.json");

    private DoubleEntry PlayWithTheServerAway(OnlinePlatformFixture game, int score)
    {
        game.Enter(Settings);
        game.Platform.MatchRecorded(new RecordedMatch(game.Receiver.Matches[^1].MatchCode, score, new byte[] { 7, 7 }));
        server.Fail("POST /v1/entries/", new Fault(FaultKind.Status, 503), times: 3);
        Assert.Contains("kept and will be sent", game.Submit(score), StringComparison.Ordinal);
        return server.Entries.Values.Single(e => e.Submission == null);
    }

    [Fact]
    public void A_score_the_server_did_not_answer_for_is_kept_owner_only_and_sent_with_its_key_when_it_answers()
    {
        var entry = PlayWithTheServerAway(f, 880);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(OutboxFile));
        Assert.Contains(entry.Id, File.ReadAllText(OutboxFile), StringComparison.Ordinal);

        // The game shows its results as unrecorded, saying the score is kept.
        f.Platform.DisplayResultsWithScore(880);
        f.Settle();
        Assert.Equal("Kept: it will be sent when the tournament server answers.", f.Host.Scene!.FindComponent<PlatformResultsScreen>()!.NoteText.Text);

        f.Lobby();
        Assert.Equal(880, entry.Submission!.Score);
        Assert.Equal(Convert.ToBase64String(new byte[] { 7, 7 }), entry.Submission.Replay);
        var keys = server.Requests.Where(r => r.Path.EndsWith("/submission", StringComparison.Ordinal)).Select(r => r.IdempotencyKey).Distinct();
        Assert.Single(keys);
        Assert.DoesNotContain(entry.Id, File.ReadAllText(OutboxFile), StringComparison.Ordinal);

        // Nothing is sent twice.
        f.Lobby();
        Assert.Equal(4, server.CountRequests("POST /v1/entries/" + entry.Id));
    }

    [Fact]
    public void A_kept_score_survives_a_restart_and_one_the_server_refuses_is_let_go()
    {
        var kept = PlayWithTheServerAway(f, 300);
        f.Platform.Dispose();
        using var again = new OnlinePlatformFixture(server, f.Folder);
        again.Lobby();
        Assert.Equal(300, kept.Submission!.Score);

        var refused = PlayWithTheServerAway(again, 400);
        refused.Submission = new DoubleSubmission("other", 1, "verified", null, null, 0);
        again.Lobby();
        again.Lobby();
        // Refused (409: another score) once, then let go.
        Assert.Equal(1, refused.Submission.Score);
        Assert.Equal(4, server.CountRequests("POST /v1/entries/" + refused.Id));
        Assert.Equal("""{"submissions":[]}""", File.ReadAllText(OutboxFile));
    }

    [Fact]
    public void A_refusal_is_not_kept()
    {
        f.Enter(Settings);
        server.Fail("POST /v1/entries/", new Fault(FaultKind.Status, 400));
        Assert.DoesNotContain("kept", f.Submit(10), StringComparison.Ordinal);
        Assert.False(File.Exists(OutboxFile));
    }
}
