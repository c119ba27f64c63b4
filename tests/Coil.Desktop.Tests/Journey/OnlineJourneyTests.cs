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

        var at = ReadPlacesOnline();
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

    // A match the server verified without its progress (no connection while it was played) and
    // counted as the player's third: the results say it is not ranked, and celebrate the snake.
    [WindowFact]
    public void Online_the_results_say_a_match_is_not_ranked_and_celebrate_the_snake_the_server_unlocked()
    {
        using var server = new TournamentServerDouble { SubmissionNotRanked = "played without a connection to the server" };
        server.ProgressionForNewPlayers[Constants.GamesPlayedKey] = "2";

        var at = ReadPlacesOnline();
        var script = new ScriptWriter(ShotFolder("journey-online-unranked"));
        script.WaitScene(Constants.StartMenuScene).Click(60, at.Play).Click(100, at.TutorialClose);
        script.WaitScene(LocalTournamentPlatform.LobbyScene).WaitButton("EnterTournamentButton").Click(30, at.SixtySeconds).Click(50, at.Enter);
        script.WaitScene(LocalTournamentPlatform.ResultsScene).Shot(60, "01-online-results-not-ranked-unlocked").Click(70, at.ResultsLobby);
        script.WaitScene(LocalTournamentPlatform.LobbyScene).Click(60, at.LobbyExit);
        script.WaitScene(Constants.StartMenuScene).Quit(30);

        var (run, trace) = Play(script, "--autoplay", "--platform-url", server.BaseUrl);

        AssertShotsTaken(script, trace);
        var me = Assert.Single(server.Players);
        Assert.Equal("3", me.Progression[Constants.GamesPlayedKey]);
        Assert.Equal("True", me.Progression[Constants.Item2UnlockedKey]);
        // The match's end wrote nothing the server counts: no progression write at all.
        Assert.Equal(0, server.CountRequests("PUT /v1/players/me/progression/"));
        Assert.DoesNotContain("threw", run.Error, StringComparison.Ordinal);
    }

    [WindowFact]
    public void Online_with_the_server_failing_the_match_offers_a_retry_the_results_keep_the_score_and_the_lobby_sends_it()
    {
        using var server = new TournamentServerDouble();
        // Every attempt of the match's two progression reads fails, and every attempt of the submission.
        server.Fail("GET /v1/players/me/progression/", new Fault(FaultKind.Status, 500), times: 6);
        // The submission's attempts only: the match's progress reports go to the same entry.
        server.Fail("POST /v1/entries/*/submission", new Fault(FaultKind.Status, 503), times: 3);

        var at = ReadPlacesOnline();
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
        Assert.Equal(4, server.CountRequests("POST /v1/entries/*/submission"));
        Assert.Single(server.Requests.Where(r => r.Path.EndsWith("/submission", StringComparison.Ordinal)).Select(r => r.IdempotencyKey).Distinct());
        Assert.True(Assert.Single(server.Entries.Values).Submission is { Score: > 0 }, "the kept score was not sent");
        string reports = string.Concat(Directory.GetFiles(Path.Combine(app.DataDir, "crash-reports"), "*.json").Select(File.ReadAllText));
        Assert.Contains("OnReceivedProgressionDataFail: The tournament server failed (500)", reports, StringComparison.Ordinal);
        Assert.Contains("OnSubmitScoreFailure: The tournament server failed (503)", reports, StringComparison.Ordinal);
        Assert.DoesNotContain(server.Players[0].Token, reports, StringComparison.Ordinal);
    }

    // Play now: the player joins a pool two rivals have played, the results screen shows the pool
    // filling and then, once the server decides it, the final place and the rating change; the
    // lobby afterwards shows the rating and the rank.
    [WindowFact]
    public void Online_play_now_seats_the_player_in_a_pool_and_the_results_follow_it_to_the_rating_change()
    {
        using var server = new TournamentServerDouble { PoolSize = 3 };
        var rita = server.AddPlayer("Rita");
        var sam = server.AddPlayer("Sam");
        var pool = server.SeedPool((60, 2, false), (rita, 12), (sam, 5));

        var at = ReadPlacesOnline();
        string shots = ShotFolder("journey-online-pool");
        var script = new ScriptWriter(shots);
        script.WaitScene(Constants.StartMenuScene).Click(60, at.Play).Click(100, at.TutorialClose);
        script.WaitScene(LocalTournamentPlatform.LobbyScene).WaitButton("PlayNowButton").Click(30, at.SixtySeconds).Shot(60, "01-lobby-play-now").Click(70, at.PlayNow);
        script.WaitScene(Constants.GameScene).Shot(900, "02-pool-match");
        script.WaitScene(LocalTournamentPlatform.ResultsScene).WaitButton("LobbyButton").Shot(60, "03-pool-so-far");
        script.WaitObject("RatingChange").Shot(30, "04-pool-decided").Click(60, at.ResultsLobby);
        script.WaitScene(LocalTournamentPlatform.LobbyScene).WaitButton("PlayNowButton").Shot(60, "05-lobby-rated").Click(70, at.LobbyExit);
        script.WaitScene(Constants.StartMenuScene).Quit(30);

        // The server decides the pool once the screen has shown it still playing, as a real one
        // does once its last entry is settled; the screen finds out on its next look.
        using var stop = new CancellationTokenSource();
        var decider = Task.Run(async () =>
        {
            string soFar = Path.Combine(shots, "03-pool-so-far.png");
            while (!File.Exists(soFar)) await Task.Delay(50, stop.Token);
            var ana = server.Players.Single(p => p.Name == "Ana");
            server.DecidePool(pool.Id, new Dictionary<long, (double, double)> { [ana.Id] = (1500, 1514.2), [rita.Id] = (1500, 1493.1), [sam.Id] = (1500, 1486.4) });
        }, stop.Token);

        var (run, trace) = Play(script, "--autoplay", "--platform-url", server.BaseUrl, "--player-name", "Ana");
        stop.Cancel();

        Assert.Equal(new[]
        {
            Constants.StartMenuScene, LocalTournamentPlatform.LobbyScene, Constants.GameScene, LocalTournamentPlatform.ResultsScene,
            LocalTournamentPlatform.LobbyScene, Constants.StartMenuScene,
        }, trace.Scenes);
        AssertShotsTaken(script, trace);
        var mine = Assert.Single(server.Entries.Values, e => e.PlayerId == server.Players.Single(p => p.Name == "Ana").Id);
        Assert.Equal(pool.Id, mine.PoolId);
        Assert.Equal(pool.Code, mine.Code);
        Assert.True(mine.Submission is { Score: > 0 }, "no score reached the server");
        Assert.Contains("\"pool\":true", server.Requests.First(r => r.Path == "/v1/entries").Body, StringComparison.Ordinal);
        Assert.DoesNotContain("threw", run.Error, StringComparison.Ordinal);
    }
}
