using Coil.Game;
using Coil.Services.Platform;
using Coil.TestSupport;
using Xunit;

namespace Coil.Desktop.Tests;

// The visit once more with the game as a client of a tournament server (the loopback double):
// the same lobby and results screens, their data from the server.
public sealed partial class JourneyTests
{
    [WindowFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Online_the_lobby_and_results_come_from_the_server_and_the_score_joins_a_friends_ranking()
    {
        using var server = new TournamentServerDouble();
        var friend = server.AddPlayer("Friend");
        server.AddScore(friend, MatchCode, 1234);

        var at = ReadPlaces();
        var script = new ScriptWriter(ShotFolder("journey-online"));
        script.WaitScene(Constants.StartMenuScene).Click(60, at.Play).Click(100, at.TutorialClose);
        script.WaitScene(LocalTournamentPlatform.LobbyScene).WaitButton("EnterTournamentButton").Shot(30, "01-online-lobby").Click(40, at.Enter);
        script.WaitScene(Constants.GameScene).Shot(900, "02-online-match");
        script.WaitObject("SummaryPanel").Shot(60, "03-online-summary");
        script.WaitScene(LocalTournamentPlatform.ResultsScene).Shot(60, "04-online-results").Click(70, at.ResultsLobby);
        script.WaitScene(LocalTournamentPlatform.LobbyScene).Shot(60, "05-online-lobby-again").Click(70, at.LobbyExit);
        script.WaitScene(Constants.StartMenuScene).Quit(30);

        var (run, trace) = Play(script, "--autoplay", "--match-code", MatchCode, "--platform-url", server.BaseUrl, "--player-name", "Ana");

        Assert.Equal(new[]
        {
            Constants.StartMenuScene, LocalTournamentPlatform.LobbyScene, Constants.GameScene, LocalTournamentPlatform.ResultsScene,
            LocalTournamentPlatform.LobbyScene, Constants.StartMenuScene,
        }, trace.Scenes);
        AssertShotsTaken(script, trace);
        var me = Assert.Single(server.Players, p => p.Id != friend.Id);
        Assert.Equal("Ana", me.Name);
        var mine = Assert.Single(server.Entries.Values, e => e.PlayerId == me.Id);
        Assert.Equal((MatchCode, 60, 2), (mine.Code, mine.TimeLimit, mine.MapSize));
        Assert.True(mine.Submission is { Score: > 0 }, "no score reached the server");
        Assert.Equal("1", me.Progression[Constants.GamesPlayedKey]);
        // Nothing of the platform's local store, and the token only in its owner-only file.
        Assert.False(File.Exists(Path.Combine(app.DataDir, PlatformStore.FileName)));
        Assert.DoesNotContain(me.Token, run.Output + run.Error + string.Concat(trace.Lines), StringComparison.Ordinal);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(app.DataDir, "online-players.json")));
        Assert.DoesNotContain("threw", run.Error, StringComparison.Ordinal);
    }

    [WindowFact]
    public void Online_with_the_server_failing_the_match_offers_a_retry_the_results_keep_the_score_and_the_lobby_sends_it()
    {
        using var server = new TournamentServerDouble();
        // Every attempt of the match's two progression reads fails, and every attempt of the submission.
        server.Fail("GET /v1/players/me/progression/", new Fault(FaultKind.Status, 500), times: 6);
        server.Fail("POST /v1/entries/", new Fault(FaultKind.Status, 503), times: 3);

        var at = ReadPlaces();
        var script = new ScriptWriter(ShotFolder("journey-online-faults"));
        script.WaitScene(Constants.StartMenuScene).Click(60, at.Play).Click(100, at.TutorialClose);
        script.WaitScene(LocalTournamentPlatform.LobbyScene).WaitButton("EnterTournamentButton").Click(30, at.SixtySeconds).Click(50, at.Enter);
        script.WaitObject("RetryGetProgressionDataDialog").Shot(60, "01-online-retry-dialog").Click(70, at.MatchRetry);
        script.WaitObject("RetryGetProgressionDataDialog").Click(70, at.MatchRetryCancel);
        script.WaitScene(LocalTournamentPlatform.ResultsScene).Shot(60, "02-online-results-unrecorded").Click(70, at.ResultsLobby);
        script.WaitScene(LocalTournamentPlatform.LobbyScene).Click(60, at.LobbyExit);
        script.WaitScene(Constants.StartMenuScene).Quit(30);

        var (run, trace) = Play(script, "--autoplay", "--platform-url", server.BaseUrl);

        Assert.Equal(new[]
        {
            Constants.StartMenuScene, LocalTournamentPlatform.LobbyScene, Constants.GameScene, LocalTournamentPlatform.ResultsScene,
            LocalTournamentPlatform.LobbyScene, Constants.StartMenuScene,
        }, trace.Scenes);
        AssertShotsTaken(script, trace);
        // The score was kept, and sent with its key once the lobby found the server answering again.
        Assert.Equal(4, server.CountRequests("POST /v1/entries/"));
        Assert.Single(server.Requests.Where(r => r.Path.EndsWith("/submission", StringComparison.Ordinal)).Select(r => r.IdempotencyKey).Distinct());
        Assert.True(Assert.Single(server.Entries.Values).Submission is { Score: > 0 }, "the kept score was not sent");
        string reports = string.Concat(Directory.GetFiles(Path.Combine(app.DataDir, "crash-reports"), "*.json").Select(File.ReadAllText));
        Assert.Contains("OnReceivedProgressionDataFail: The tournament server failed (500)", reports, StringComparison.Ordinal);
        Assert.Contains("OnSubmitScoreFailure: The tournament server failed (503)", reports, StringComparison.Ordinal);
        Assert.DoesNotContain(server.Players[0].Token, reports, StringComparison.Ordinal);
    }
}
