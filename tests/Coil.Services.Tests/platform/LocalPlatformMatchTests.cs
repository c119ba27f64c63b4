/*
 * Runs a tournament platform in process through PlatformFixture and checks the match cycle:
 * entering by match code, submitting scores, ranking, results screens, injected faults, music and
 * player profiles. The platform answers through callbacks, so a test makes its call, lets `Settle`
 * run the pending work, and only then reads what the callback stored. `Enter` opens a play and
 * `Submit` gives back "ok" or another text for that play, so the order of these calls decides
 * which play and which player a score belongs to.
 */
using Coil.Engine;
using Coil.Game;
using Coil.Services.Platform.Screens;
using Coil.Services.Platform;
using Xunit;

namespace Coil.Services.Tests.Platform;

public sealed class LocalPlatformMatchTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the current player, match
    /// and scores held here don't carry over from one test to the next.
    /// </summary>
    private readonly PlatformFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Entering_a_tournament_hands_the_game_its_parameters_as_text()
    {
        var match = f.Enter(new MatchSettings(60, 3, CashGame: false));
        Assert.Equal(LocalTournamentPlatform.MatchCodeDigits, match.MatchCode.Length);
        // The whole dictionary is compared, so an added parameter fails here too. Booleans travel
        // in .NET's text form, "False" with a capital.
        Assert.Equal(new Dictionary<string, string> { ["TimeLimit"] = "60", ["MapSize"] = "3", ["CashGame"] = "False", ["CashGamesEnabled"] = "False" },
            match.GameParameters);
        Assert.Equal(match.MatchCode, f.Platform.CurrentMatchCode);
    }

    [Fact]
    public void Cash_matches_need_cash_games_enabled_for_the_player()
    {
        // A cash match asked for too early is not refused: the player still enters, but the game
        // is told "False".
        Assert.Equal("False", f.Enter(new MatchSettings(120, 2, CashGame: true)).GameParameters!["CashGame"]);
        f.Platform.SetCashGamesEnabled(true, _ => { }, _ => { });
        f.Settle();
        var match = f.Enter(new MatchSettings(120, 2, CashGame: true));
        Assert.Equal("True", match.GameParameters!["CashGame"]);
        Assert.Equal("True", match.GameParameters!["CashGamesEnabled"]);
    }

    /// <summary>
    /// The code's digits are the seed: "424242" gives the same draws as `MatchRandom(424242)`. The
    /// two sequences are compared in step from the first draw, so an extra draw on either side
    /// would shift the rest. An empty range, 5 to 5, returns its lower bound.
    /// </summary>
    [Fact]
    public void Random_range_follows_the_match_code()
    {
        var match = f.Enter(new MatchSettings(120, 2, false), "424242");
        var expected = new MatchRandom(424242);
        for (int i = 0; i < 50; i++) Assert.Equal(expected.Range(0, 100), f.Platform.RandomRange(0, 100));
        Assert.Equal(5, f.Platform.RandomRange(5, 5));
        Assert.Equal("424242", match.MatchCode);
    }

    [Fact]
    public void A_friends_code_keeps_its_first_settings_so_the_maps_match()
    {
        f.Enter(new MatchSettings(60, 3, false), "000123");
        // Asks for 180 and 1 under a code already opened with 60 and 3; the later settings are
        // dropped without an error.
        var again = f.Enter(new MatchSettings(180, 1, false), "000123");
        Assert.Equal("60", again.GameParameters!["TimeLimit"]);
        Assert.Equal("3", again.GameParameters!["MapSize"]);
    }

    [Fact]
    public void Submit_without_a_match_fails()
    {
        Assert.NotEqual("ok", f.Submit(100));
    }

    [Fact]
    public void Submitted_scores_are_ranked_with_the_best()
    {
        var match = f.Enter(new MatchSettings(120, 2, false), "777777");
        Assert.Equal("ok", f.Submit(900));
        // A resend of the same play is accepted once; a different score for it is refused.
        Assert.Equal("ok", f.Submit(900));
        Assert.NotEqual("ok", f.Submit(950));

        f.Platform.CreatePlayer("Rival", _ => { }, _ => { });
        f.Settle();
        // Creating Rival also made it the current player. Each `Enter` starts a new play, which is
        // why 1500 and then 300 are both accepted, while 950 was refused as a second score for one
        // play.
        f.Enter(new MatchSettings(120, 2, false), match.MatchCode);
        Assert.Equal("ok", f.Submit(1500));
        f.Enter(new MatchSettings(120, 2, false), match.MatchCode);
        Assert.Equal("ok", f.Submit(300));

        MatchResults? results = null;
        f.Platform.LoadResults(r => results = r, _ => { });
        f.Settle();
        Assert.NotNull(results);
        Assert.True(results!.Recorded);
        // Results describe the latest play (300), while the best spans the player's plays of this
        // code (1500). The ranking has a row per play, not per player, so Rival appears twice and
        // only the 300 row is current.
        Assert.Equal(300, results.Score);
        Assert.Equal(1500, results.PersonalBest);
        Assert.Equal(new[] { 1500, 900, 300 }, results.Ranking.Select(r => r.Score));
        Assert.Equal(new[] { "Rival", "Player 1", "Rival" }, results.Ranking.Select(r => r.PlayerName));
        Assert.Equal(new[] { false, false, true }, results.Ranking.Select(r => r.IsCurrentEntry));
    }

    [Fact]
    public void Return_to_platform_shows_the_last_submitted_results_or_the_lobby()
    {
        // Nothing has been submitted yet, so returning leads to the lobby; after the submit below,
        // the same call leads to the results.
        f.Platform.Launch(f.Receiver);
        f.Host.Step();
        f.Platform.ReturnToPlatform();
        f.Host.Step();
        Assert.Equal(LocalTournamentPlatform.LobbyScene, f.Host.Scene!.Name);

        f.Enter(new MatchSettings(120, 2, false));
        Assert.Equal("ok", f.Submit(1234));
        f.Platform.ReturnToPlatform();
        f.Settle();
        Assert.Equal(LocalTournamentPlatform.ResultsScene, f.Host.Scene!.Name);
        var screen = f.Host.Scene.FindComponent<PlatformResultsScreen>()!;
        Assert.Equal("1,234", screen.ScoreText.Text);
        Assert.Equal("Your best: 1,234", screen.BestText.Text);
        Assert.Equal(string.Empty, screen.NoteText.Text);
        Assert.Equal("1.", screen.RankLabels[0].Text);
    }

    [Fact]
    public void Display_results_with_score_shows_an_unrecorded_score()
    {
        f.Enter(new MatchSettings(120, 2, false));
        // No `Submit` comes first, so the score is shown without being stored: the ranking stays
        // empty and the note, blank for a recorded score, has text.
        f.Platform.DisplayResultsWithScore(4321);
        f.Settle();
        var screen = f.Host.Scene!.FindComponent<PlatformResultsScreen>()!;
        Assert.Equal("4,321", screen.ScoreText.Text);
        Assert.False(screen.Results!.Recorded);
        Assert.Empty(screen.Results.Ranking);
        Assert.NotEqual(string.Empty, screen.NoteText.Text);
    }

    [Theory]
    [InlineData(PlatformFaults.Submit)]
    [InlineData(PlatformFaults.ProgressionRead)]
    [InlineData(PlatformFaults.ProgressionWrite)]
    public void Fault_switch_fails_only_the_chosen_operation(PlatformFaults fault)
    {
        // The fault is chosen when the fixture is built, so this test needs one of its own.
        using var faulty = new PlatformFixture(fault);
        faulty.Enter(new MatchSettings(120, 2, false));
        string? submit = faulty.Submit(10);
        string? write = faulty.Write(("games_played", ProgressionValue.Of(1)));
        string? read = null;
        faulty.Platform.GetProgressionData(ProgressionSchema.Namespace, new[] { "games_played" }, _ => read = "ok", r => read = r);
        faulty.Settle();

        // Each line demands failure exactly when its operation is the chosen one. With `Submit` as
        // the fault, the first compares true with true and the other two false with false.
        Assert.Equal(fault == PlatformFaults.Submit, submit != "ok");
        Assert.Equal(fault == PlatformFaults.ProgressionWrite, write != "ok");
        Assert.Equal(fault == PlatformFaults.ProgressionRead, read != "ok");
        // A callback that never ran leaves null, which also differs from "ok"; requiring a
        // non-blank reason rules that out for the failing operation.
        Assert.False(string.IsNullOrWhiteSpace(fault == PlatformFaults.Submit ? submit : fault == PlatformFaults.ProgressionWrite ? write : read));
    }

    [Fact]
    public void Background_music_plays_the_registered_clip_on_the_platform_screens()
    {
        var device = (SilentAudioDevice)f.Host.Engine.Audio;
        f.Platform.RegisterMusic(Constants.PlatformBackgroundMusicFile, new AudioClip("platform loop", new float[441]));
        // A name that was never registered is accepted quietly and plays nothing, even once the
        // platform's scene is up.
        f.Platform.SetBackgroundMusic("unknown.mp3");
        f.Platform.Launch(f.Receiver);
        f.Host.Step();
        Assert.Empty(device.Played);

        f.Platform.MusicVolume = 0.5f;
        f.Platform.SetBackgroundMusic(Constants.PlatformBackgroundMusicFile);
        // No step is needed here: with a platform scene already showing, the clip starts within
        // the call. The device lists the clip's own name, not the file name it was registered
        // under.
        Assert.Equal(new[] { "platform loop" }, device.Played);
        var source = f.Host.Scene!.Find("PlatformMusic")!.GetComponent<AudioSource>()!;
        Assert.True(source.Loop);
        Assert.Equal(0.5f, source.Volume);
    }

    [Fact]
    public void A_tournament_entered_right_after_a_profile_change_belongs_to_the_new_profile()
    {
        f.Platform.Launch(f.Receiver);
        f.Platform.CreatePlayer("Newcomer", _ => { }, _ => { });
        // Deliberately no `Settle` after `CreatePlayer`: the entry is requested before the profile
        // change has been waited for, and must still count for Newcomer.
        f.Platform.EnterTournament(new MatchSettings(120, 2, false), "101010", _ => { });
        f.Settle();
        Assert.Equal("ok", f.Submit(77));
        MatchResults? results = null;
        f.Platform.LoadResults(r => results = r, _ => { });
        f.Settle();
        Assert.Equal("Newcomer", Assert.Single(results!.Ranking).PlayerName);
    }

    [Fact]
    public void The_best_score_of_a_code_is_the_current_players_own()
    {
        using var f = new PlatformFixture();
        int? Best(string code)
        {
            // Starts at -1 so that a callback that never came can be told from null, the answer
            // for a code without a score.
            int? best = -1;
            f.Platform.GetBestScoreOfCode(code, b => best = b);
            f.Settle();
            return best;
        }
        var settings = new MatchSettings(60, 2, false);
        f.Enter(settings, "161803");
        Assert.Equal("ok", f.Submit(900));
        f.Enter(settings, "161803");
        Assert.Equal("ok", f.Submit(500));
        f.Enter(settings, "999999");
        Assert.Equal("ok", f.Submit(5000));
        // 500 came later but is lower, and 5000 belongs to another code, so 900 stands.
        Assert.Equal(900, Best("161803"));
        Assert.Null(Best("000001"));

        // Another player's better score there is theirs.
        LobbyState? lobby = null;
        f.Platform.CreatePlayer("Other", s => lobby = s, _ => { });
        f.Settle();
        Assert.NotNull(lobby);
        f.Enter(settings, "161803");
        Assert.Equal("ok", f.Submit(2000));
        Assert.Equal(2000, Best("161803"));
        // Moving on from Other comes back round to the first player, whose 900 is unchanged by
        // Other's 2000.
        f.Platform.SwitchToNextPlayer(_ => { }, _ => { });
        f.Settle();
        Assert.Equal(900, Best("161803"));
    }
}
