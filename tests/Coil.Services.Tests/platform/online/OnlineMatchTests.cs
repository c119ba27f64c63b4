/*
 * Checks matches played through the online platform against a server double: the settings and
 * random sequence a match gets, what a submission carries, and what the lobby and results screens
 * show. A typical test sets the double's state, enters a match, submits a score and opens the
 * results, either as data through Results or as a screen after ReturnToPlatform and Settle. A
 * later verdict is played by rewriting the stored submission, and StepSeconds moves the engine on
 * until an open screen asks again. State meant for new players has to be set before the first
 * Enter or Launch.
 */
using Coil.Game;
using Coil.Services.Platform.Online;
using Coil.Services.Platform.Screens;
using Coil.Services.Platform;
using Xunit;

namespace Coil.Services.Tests.Platform.Online;

public sealed class OnlineMatchTests : IDisposable
{
    /// <summary>
    /// Time limit, map size and cash game. The first two differ from what the tests plant on the
    /// server, which shows whose settings were used.
    /// </summary>
    private static readonly MatchSettings Asked = new(180, 1, false);
    private readonly OnlinePlatformFixture f = OnlinePlatformFixture.WithOwnServer();

    private TournamentServerDouble server => f.Server;

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_known_codes_settings_from_the_server_reach_the_match_whatever_the_lobby_asked()
    {
        server.Codes["424242"] = (60, 3, false);
        var match = f.Enter(Asked, "424242");
        Assert.Equal("424242", match.MatchCode);
        // 60 and 3 are the server's values for this code; the 180 and 1 asked for must not get
        // through. Game parameters are strings, so the bool arrives as "False".
        Assert.Equal(("60", "3", "False"), (match.GameParameters!["TimeLimit"], match.GameParameters["MapSize"], match.GameParameters["CashGame"]));

        // A new code: the server draws it and keeps the settings asked for.
        var fresh = f.Enter(Asked);
        Assert.Equal(6, fresh.MatchCode.Length);
        Assert.Equal(("180", "1"), (fresh.GameParameters!["TimeLimit"], fresh.GameParameters["MapSize"]));
        Assert.Equal((180, 1, false), server.Codes[fresh.MatchCode]);
        Assert.Equal(Asked, f.Platform.LastRequestedSettings);
    }

    [Theory]
    [InlineData(false, "False", "False")]
    [InlineData(true, "True", "True")]
    public void A_cash_match_is_asked_for_only_when_the_server_allows_it(bool allowed, string cashGame, string cashEnabled)
    {
        // Set before Enter, because the flag concerns players registered from then on.
        server.CashGamesForNewPlayers = allowed;
        var match = f.Enter(Asked with { CashGame = true });
        Assert.Equal((cashGame, cashEnabled), (match.GameParameters!["CashGame"], match.GameParameters["CashGamesEnabled"]));
    }

    [Fact]
    public void The_match_codes_random_sequence_is_the_local_platforms_for_the_same_code()
    {
        using var local = new PlatformFixture();
        // The two platforms get the same code but different settings, so equal draws show that the
        // sequence hangs on the code and not on the time limit or map size.
        local.Enter(new MatchSettings(60, 2, false), "731905");
        f.Enter(Asked, "731905");
        // Covers small, large and negative ranges, the empty range (3, 3) and the full positive
        // one. The 200 draws go round the five ranges 40 times; a range that used up a different
        // number of random steps on one side would put the later draws out of line.
        var ranges = new[] { (0, 4), (0, 1000), (-50, 50), (3, 3), (0, int.MaxValue) };
        for (int i = 0; i < 200; i++)
        {
            var (min, max) = ranges[i % ranges.Length];
            Assert.Equal(local.Platform.RandomRange(min, max), f.Platform.RandomRange(min, max));
        }
    }

    [Fact]
    public void A_submission_carries_its_entry_its_key_and_the_replay_and_the_results_show_the_ranking_of_everyone()
    {
        // A second player on the same server: this fixture is handed the double instead of
        // starting its own.
        using var friend = new OnlinePlatformFixture(server);
        var code = f.Enter(Asked).MatchCode;
        friend.Enter(Asked, code);
        Assert.Equal("ok", friend.Submit(900));

        byte[] replay = { 1, 2, 3, 250 };
        f.Platform.MatchRecorded(new RecordedMatch("999999", 1, new byte[] { 9 })); // another match's: not attached
        // The recording must arrive before Submit, which attaches it when its code is the current
        // match's.
        f.Platform.MatchRecorded(new RecordedMatch(code, 1200, replay));
        Assert.Equal("ok", f.Submit(1200));

        var entry = server.Entries.Values.Single(e => e.Submission is { Score: 1200 });
        var request = server.Requests.Last(r => r.Path.EndsWith("/submission", StringComparison.Ordinal));
        Assert.Equal("/v1/entries/" + entry.Id + "/submission", request.Path);
        Assert.False(string.IsNullOrEmpty(request.IdempotencyKey));
        Assert.Equal(Convert.ToBase64String(replay), entry.Submission!.Replay);

        var results = f.Results()!;
        Assert.True(results.Recorded);
        // Two scores in total, with the player's 1200 as both score and personal best; the note is
        // null because nothing about the score is left to explain.
        Assert.Equal((code, 1200, 1200, 2, (string?)null), (results.MatchCode, results.Score, results.PersonalBest, results.Total, results.Note));
        Assert.Equal(new[] { (1, 1200, true), (2, 900, false) }, results.Ranking.Select(r => (r.Rank, r.Score, r.IsCurrentEntry)));
        // The friend sees the same ranking, with their own line marked.
        Assert.Equal(new[] { false, true }, friend.Results()!.Ranking.Select(r => r.IsCurrentEntry));
    }

    /// <summary>
    /// Base64 turns 3 bytes into 4 characters, so a limit of 1 &lt;&lt; 20 = 1,048,576 characters
    /// leaves room for 786,432 bytes. One byte over the platform's maximum drops the replay, and so
    /// does an empty recording; the score is still sent and accepted.
    /// </summary>
    [Theory]
    [InlineData(OnlineTournamentPlatform.MaxReplayBytes, true)]
    [InlineData(OnlineTournamentPlatform.MaxReplayBytes + 1, false)]
    [InlineData(0, false)]
    public void A_replay_goes_with_its_score_only_while_its_text_fits_the_servers_limit(int bytes, bool attached)
    {
        var code = f.Enter(Asked).MatchCode;
        f.Platform.MatchRecorded(new RecordedMatch(code, 50, new byte[bytes]));
        Assert.Equal("ok", f.Submit(50));
        var replay = server.Entries.Values.Single().Submission!.Replay;
        Assert.Equal(attached, replay != null);
        Assert.True(replay == null || replay.Length <= 1 << 20);
    }

    [Fact]
    public void A_submission_whose_answer_was_lost_is_sent_again_and_counted_once()
    {
        f.Enter(Asked);
        // The server stores the score and then breaks the connection, so the platform cannot tell
        // whether it was counted and has to ask again.
        server.Fail("POST /v1/entries/", new Fault(FaultKind.ActThenDrop));
        Assert.Equal("ok", f.Submit(500));
        var attempts = server.Requests.Where(r => r.Path.EndsWith("/submission", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, attempts.Count);
        // The same key on both attempts is what lets a server recognise the repeat rather than
        // take it for a second submission.
        Assert.Single(attempts.Select(a => a.IdempotencyKey).Distinct());
        Assert.Single(server.Entries.Values, e => e.Submission != null);

        // The player pressing submit again after a failure is the same submission too; another score is refused.
        Assert.Equal("ok", f.Submit(500));
        // 500 is already stored for this entry, so 501 is refused and, as the next check shows,
        // does not replace it.
        Assert.Contains("a different submission was already stored", f.Submit(501), StringComparison.Ordinal);
        Assert.Equal(500, server.Entries.Values.Single(e => e.Submission != null).Submission!.Score);
    }

    [Theory]
    [InlineData("pending", "waiting to be verified", null)]
    [InlineData("rejected", "not accepted: the re-simulation does not reproduce the outcome", null)]
    [InlineData("verified", "Your score is verified but not ranked: played without a connection to the server.", "played without a connection to the server")]
    public void A_score_not_yet_counted_is_said_so_on_the_results_screen(string status, string note, string? notRanked)
    {
        // Both values must be set before Submit, as the double gives them to the submission it
        // stores.
        server.SubmissionStatus = status;
        server.SubmissionNotRanked = notRanked;
        f.Enter(Asked);
        Assert.Equal("ok", f.Submit(700));
        f.Platform.ReturnToPlatform();
        f.Settle();
        var screen = f.Host.Scene!.FindComponent<PlatformResultsScreen>()!;
        Assert.Contains(note, screen.NoteText.Text, StringComparison.Ordinal);
        // The server ranks verified scores only, so the player's own line is not there yet.
        Assert.Equal(string.Empty, screen.NameLabels[0].Text);
        // Follows from the empty ranking, also in the third case, where the score is verified but
        // kept out of it.
        Assert.Equal("No score has been recorded for this match yet.", screen.StatusText.Text);
    }

    [Fact]
    public void A_score_verified_since_it_was_sent_shows_as_counted_the_next_time_the_results_open()
    {
        server.SubmissionStatus = "pending";
        f.Enter(Asked);
        Assert.Equal("ok", f.Submit(700));
        Assert.Equal("Your score is waiting to be verified.", f.Results()!.Note);

        var entry = server.Entries.Values.Single();
        // Plays the server's verdict: the stored submission is replaced by a copy with a new
        // status, and the platform learns of it when it next asks.
        entry.Submission = entry.Submission! with { Status = "verified" };
        var results = f.Results()!;
        Assert.Null(results.Note);
        Assert.Equal((700, true), (results.Ranking.Single().Score, results.Ranking.Single().IsCurrentEntry));
    }

    [Fact]
    public void A_snake_the_servers_verdict_unlocked_is_celebrated_on_the_results_screen_once_verified()
    {
        server.SubmissionStatus = "pending";
        f.Enter(Asked);
        // Enter has registered the player by now, so the stored count can be set: two games
        // played, which makes this match the third.
        server.Players[0].Progression[Constants.GamesPlayedKey] = "2";
        Assert.Equal("ok", f.Submit(700));
        f.Platform.ReturnToPlatform();
        f.Settle();
        var screen = f.Host.Scene!.FindComponent<PlatformResultsScreen>()!;
        Assert.Equal(string.Empty, screen.CelebrationText.Text);

        // The verdict counts the third game, which unlocks the first games snake (item 2).
        var entry = server.Entries.Values.Single();
        entry.Submission = entry.Submission! with { Status = "verified", Unlocked = new[] { 2 } };
        // Half a second more than one interval, so that the open screen has asked again.
        StepSeconds(RefreshSeconds + 0.5);
        Assert.Equal("New snake unlocked! Congratulations! You played 3 or more total games", screen.CelebrationText.Text);
        // Kept for the next visit, which asks for the ranking only.
        Assert.Equal(screen.CelebrationText.Text, f.Results()!.Celebration);
    }

    /// <summary>
    /// A null list, or one with nothing to announce (1, 13 and 99 here), gives null and not an
    /// empty message. The doubled 5 is announced once and keeps the singular "snake"; 2 and 9 give
    /// the plural and two sentences joined by a dot.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData(new[] { 1, 13, 99 }, null)]
    [InlineData(new[] { 5, 5 }, "New snake unlocked! Congratulations! You reached a high score of 10000 or more")]
    [InlineData(new[] { 2, 9 }, "New snakes unlocked! Congratulations! You played 3 or more total games · Congratulations! You played 3 or more total hard level games")]
    public void An_unlock_list_from_the_server_is_read_as_outside_input(int[]? unlocked, string? celebration) =>
        Assert.Equal(celebration, OnlineTournamentPlatform.Celebration(unlocked, cashGamesEnabled: false));

    [Fact]
    public void An_open_results_screen_asks_again_while_the_score_awaits_its_verdict_and_shows_it_once_decided()
    {
        server.SubmissionStatus = "pending";
        f.Enter(Asked);
        Assert.Equal("ok", f.Submit(700));
        f.Platform.ReturnToPlatform();
        f.Settle();
        var screen = f.Host.Scene!.FindComponent<PlatformResultsScreen>()!;
        Assert.Contains("waiting to be verified", screen.NoteText.Text, StringComparison.Ordinal);

        var entry = server.Entries.Values.Single();
        entry.Submission = entry.Submission! with { Status = "verified" };
        StepSeconds(RefreshSeconds + 0.5);
        Assert.Equal(string.Empty, screen.NoteText.Text);
        Assert.Equal("700", screen.ScoreLabels[0].Text);
        Assert.Equal(string.Empty, screen.StatusText.Text);

        // Decided: the screen stops asking; the next visit asks once, for the ranking, and keeps the verdict.
        int asked = server.CountRequests("GET /v1/entries/");
        StepSeconds(3 * RefreshSeconds);
        Assert.Equal(asked, server.CountRequests("GET /v1/entries/"));
        Assert.Null(f.Results()!.Note);
        // The one more request comes from the Results call above.
        Assert.Equal(asked + 1, server.CountRequests("GET /v1/entries/"));
    }

    [Fact]
    public void A_verdict_that_never_comes_is_asked_for_a_bounded_number_of_times()
    {
        server.SubmissionStatus = "pending";
        f.Enter(Asked);
        Assert.Equal("ok", f.Submit(700));
        f.Platform.ReturnToPlatform();
        f.Settle();
        // Ten intervals more than the screen may use, so a screen without a limit would be caught.
        // The count expected is one request on opening plus MaxRefreshes repeats.
        StepSeconds((PlatformResultsScreen.MaxRefreshes + 10) * RefreshSeconds);
        Assert.Equal(1 + PlatformResultsScreen.MaxRefreshes, server.CountRequests("GET /v1/entries/"));
        Assert.Contains("waiting to be verified", f.Host.Scene!.FindComponent<PlatformResultsScreen>()!.NoteText.Text, StringComparison.Ordinal);
    }

    private void StepSeconds(double seconds) => f.StepSeconds(seconds);

    /// <summary>
    /// Read from the screen itself, so the tests follow a change of the interval.
    /// </summary>
    private static double RefreshSeconds => PlatformResultsScreen.RefreshInterval.TotalSeconds;

    [Fact]
    public void The_results_screen_shows_the_servers_ranking_cleaned_and_marked()
    {
        var code = f.Enter(Asked).MatchCode;
        Assert.Equal("ok", f.Submit(300));
        server.Fail("GET /v1/entries/", new Fault(FaultKind.Body, Body: $$"""
            {"bestScore": null, "ranking": {"matchCode": "{{code}}", "total": 120, "ranking": [
              {"rank": 1, "playerId": 5, "displayName": "Eve\u0000\u202Eevil name that goes on and on and on", "score": 2147483647, "status": "pending", "entryId": "8a1d2c3b-4e5f-4a6b-9c7d-0e1f2a3b4c5d"},
              {"rank": 2, "playerId": 6, "displayName": null, "score": 10, "status": "verified", "entryId": "9b2e3d4c-5f6a-4b7c-8d9e-1f2a3b4c5d6e"}]}
            }
            """));
        f.Platform.ReturnToPlatform();
        f.Settle();
        var screen = f.Host.Scene!.FindComponent<PlatformResultsScreen>()!;
        // The null character and the text direction mark U+202E are removed, which joins "Eve" and
        // "evil", and the name is cut to 24 characters before the status is added.
        Assert.Equal("Eveevil name that goes o (pending)", screen.NameLabels[0].Text);
        Assert.Equal("2,147,483,647", screen.ScoreLabels[0].Text);
        Assert.Equal("Player", screen.NameLabels[1].Text);
        // 120 in total less the two listed.
        Assert.Equal("118 more scores", screen.StatusText.Text);
    }

    [Fact]
    public void The_lobby_screen_shows_the_player_the_server_knows()
    {
        server.CashGamesForNewPlayers = true;
        f.Platform.Launch(f.Receiver);
        f.Settle();
        var lobby = f.Host.Scene!.FindComponent<PlatformLobbyScreen>()!;
        Assert.Equal(LocalTournamentPlatform.LobbyScene, f.Host.Scene!.Name);
        Assert.Equal(server.Players[0].Name, lobby.PlayerName.Text);
        Assert.Equal("On " + server.Address.Authority, lobby.PlayerIdText.Text);
        // A server keeps the name a player registered with.
        Assert.False(lobby.RenameButton.GameObject.ActiveInHierarchy);
        Assert.True(lobby.ModeButtons[1].Interactable);
        Assert.True(lobby.EnterButton.Interactable);
        // Cash games are the server's to switch; the lobby says so and stays usable.
        f.Host.Click(lobby.CashToggleButton);
        // The step delivers the click, and Settle then waits for work it may have started.
        f.Host.Step();
        f.Settle();
        Assert.Contains("tournament server", lobby.StatusText.Text, StringComparison.Ordinal);
        AssertShowsANewCode(lobby);
        f.Host.Click(lobby.EnterButton);
        f.Host.Step();
        f.Settle();
        Assert.Single(f.Receiver.Matches);
        // The code of a new match is the server's to choose, and the results show the one it chose.
        Assert.Contains("\"matchCode\":null", server.Requests.Last(r => r.Path == "/v1/entries").Body, StringComparison.Ordinal);
        Assert.Equal("ok", f.Submit(120));
        f.Platform.DisplayResultsWithScore(120);
        f.Settle();
        Assert.Equal("Match " + f.Receiver.Matches[0].MatchCode, f.Host.Scene!.FindComponent<PlatformResultsScreen>()!.CodeText.Text);
    }

    /// <summary>No digits are promised for a new match: the lobby says the code is new until the server draws it.</summary>
    private static void AssertShowsANewCode(PlatformLobbyScreen lobby)
    {
        Assert.All(lobby.digitLabels, d => Assert.Equal("-", d.Text));
        // The lobby does hold a code in MatchCode, but the server will draw another, so showing it
        // would mislead the player.
        Assert.DoesNotContain(lobby.MatchCode, lobby.CodeText.Text, StringComparison.Ordinal);
        Assert.Contains("a new code", lobby.CodeText.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_the_server_the_lobby_still_promises_no_code_and_a_typed_code_is_shown_as_typed()
    {
        var nowhere = new Uri("http://127.0.0.1:" + LoopbackServer.FreePort() + "/");
        var host = new Coil.Engine.HeadlessHost();
        using var platform = new OnlineTournamentPlatform(host.Engine, nowhere, f.Folder, OnlinePlatformFixture.FastPolicy);
        // This platform is built without the fixture, so its scenes are registered here before
        // Launch needs them.
        platform.RegisterScenes();
        platform.Launch(f.Receiver);
        // Each round waits for background work and then steps, because a step can start further
        // work; four rounds let the failure reach the lobby.
        for (int i = 0; i < 4; i++)
        {
            Assert.True(platform.WaitForIdle(TimeSpan.FromSeconds(30)));
            host.Step();
        }
        var lobby = host.Scene!.FindComponent<PlatformLobbyScreen>()!;
        Assert.Contains("could not be reached", lobby.StatusText.Text, StringComparison.Ordinal);
        AssertShowsANewCode(lobby);

        // Typing a digit is choosing a code: it is used, and shown, as typed; "New code" goes back to the server's.
        host.Click(lobby.DigitUpButtons[0]);
        host.Step();
        Assert.True(lobby.UseCode);
        // One click on one digit makes the whole code the typed one, so all labels show it, not
        // just the changed digit.
        Assert.Equal(lobby.MatchCode, string.Concat(lobby.digitLabels.Select(d => d.Text)));
        host.Click(lobby.NewCodeButton);
        host.Step();
        Assert.False(lobby.UseCode);
        AssertShowsANewCode(lobby);
    }
}
