/*
 * These tests follow a player through matchmaking: entering a pool, submitting a score, watching
 * the standings fill and seeing the final place and rating. EnterPool does the entering, and the
 * server double holds the pools, which a test decides or ages by hand. Results are read directly
 * through the fixture or through the results screen, whose refreshes depend on the fixture's
 * manual clock. The remaining tests call the screens' text methods with made-up states and need no
 * server answers.
 */
using Coil.Game;
using Coil.Services.Platform.Online;
using Coil.Services.Platform.Screens;
using Coil.Services.Platform;
using Xunit;

namespace Coil.Services.Tests.Platform.Online;

/// <summary>Play now: a matched pool's entry, its standings as they fill, the final place and the rating change.</summary>
public sealed class OnlinePoolTests : IDisposable
{
    private static readonly MatchSettings Asked = new(60, 2, false);
    private readonly OnlinePlatformFixture f = OnlinePlatformFixture.WithOwnServer();

    private TournamentServerDouble server => f.Server;

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Enters a pool and returns the match the game was handed. It launches the platform only
    /// before the first match, and the count taken beforehand proves that this entry started
    /// exactly one.
    /// </summary>
    private static TournamentMatch EnterPool(OnlinePlatformFixture fixture)
    {
        if (fixture.Receiver.Matches.Count == 0) fixture.Platform.Launch(fixture.Receiver);
        int before = fixture.Receiver.Matches.Count;
        string? failure = null;
        fixture.Platform.EnterPool(Asked, r => failure = r);
        fixture.Settle();
        Assert.Null(failure);
        Assert.Equal(before + 1, fixture.Receiver.Matches.Count);
        return fixture.Receiver.Matches[^1];
    }

    /// <summary>
    /// Two players meet in one pool. The first submits 900 and leads, the second submits 1200 and
    /// overtakes, then the pool is decided and the ratings move.
    /// </summary>
    [Fact]
    public void Matched_players_share_a_code_and_each_results_screen_follows_the_pool_to_its_rating_change()
    {
        // Shares the server but has its own folder, which makes it a different player.
        using var rival = new OnlinePlatformFixture(server);
        Assert.True(f.Platform.OffersMatchmaking);
        var mine = EnterPool(f);
        var theirs = EnterPool(rival);
        Assert.Equal(mine.MatchCode, theirs.MatchCode);
        Assert.Contains("\"pool\":true", server.Requests.First(r => r.Path == "/v1/entries").Body, StringComparison.Ordinal);
        long poolId = server.Pools.Single().Key;

        Assert.Equal("ok", f.Submit(900));
        var early = f.Results()!;
        // Two of five places are taken and one player has finished, so the place is first although
        // the rival has yet to play.
        Assert.Equal(new PoolProgress(2, 5, 1, false, 1), early.Pool);
        Assert.True(early.AwaitingVerdict); // the screen keeps asking until the pool is decided
        Assert.Equal("1 of 5 has finished — you are 1st so far", PlatformResultsScreen.PoolLine(early.Pool!));

        Assert.Equal("ok", rival.Submit(1200));
        var later = f.Results()!;
        Assert.Equal(2, later.Pool!.Place);
        Assert.Equal(new[] { (1, 1200, false), (2, 900, true) }, later.Ranking.Select(r => (r.Rank, r.Score, r.IsCurrentEntry)));

        // Players are found by their scores, and each gets a rating before and after. The
        // fractions are there to test rounding: 1486.4 shows as 1486 and 1513.6 as 1514, changes
        // of -14 and +14 from 1500.
        server.DecidePool(poolId, new Dictionary<long, (double, double)>
        {
            [server.Entries.Values.Single(e => e.Submission?.Score == 900).PlayerId] = (1500, 1486.4),
            [server.Entries.Values.Single(e => e.Submission?.Score == 1200).PlayerId] = (1500, 1513.6),
        });
        var final = f.Results()!;
        Assert.Equal(new PoolProgress(2, 5, 2, true, 2, 1500, 1486), final.Pool);
        Assert.False(final.AwaitingVerdict);
        Assert.Equal("Final: 2nd of 2 finishers", PlatformResultsScreen.PoolLine(final.Pool!));
        Assert.Equal("Rating -14 → 1486", PlatformResultsScreen.RatingChange(final.Pool!));
        Assert.Equal("Rating +14 → 1514", PlatformResultsScreen.RatingChange(rival.Results()!.Pool!));
        // Every finisher's change beside the name, once decided; none while the pool plays.
        Assert.Equal(new int?[] { 14, -14 }, final.Ranking.Select(r => r.RatingChange));
        Assert.All(later.Ranking, r => Assert.Null(r.RatingChange));
        // No change at all still gets a sign, while a missing change gives an empty text.
        Assert.Equal(new[] { "   +14", "   -14", "   ±0", "" }, new int?[] { 14, -14, 0, null }.Select(PlatformResultsScreen.ChangeSuffix));

        // The lobby shows the rating and the rank among rated players.
        Assert.Equal(new PlayerRating(1486, 2, 2), f.Lobby().Rating);
        Assert.Equal("Rating 1514 · 1st of 2", PlatformLobbyScreen.RatingLine(rival.Lobby(), matchmaking: true));
    }

    /// <summary>
    /// Counts pool reads to show when the results screen asks again and when it gives up.
    /// </summary>
    [Fact]
    public void An_undecided_pool_is_asked_about_by_the_wall_clock_until_its_deadline_by_the_servers_clock_has_passed()
    {
        EnterPool(f);
        Assert.Equal("ok", f.Submit(900));
        f.Platform.ReturnToPlatform();
        f.Settle();
        var screen = f.Host.Scene!.FindComponent<PlatformResultsScreen>()!;
        int asked = server.CountRequests("GET /v1/pools/");

        // Frames are not time: a scripted run's thousands of frames in a second ask nothing more.
        f.StepSeconds(60, clockMoves: false);
        Assert.Equal(asked, server.CountRequests("GET /v1/pools/"));
        // Each look is asked for a refresh interval after the last answer, which comes within half a second here.
        f.StepSeconds(3 * (PlatformResultsScreen.RefreshInterval.TotalSeconds + 0.6));
        Assert.Equal(asked + 3, server.CountRequests("GET /v1/pools/"));
        Assert.Equal("Waiting for more players to join", screen.BestText.Text);

        // The server's clock says the last entry expired longer ago than a decision takes: the screen says so and stops.
        server.Pools.Single().Value.DecidesBy = DateTime.UtcNow - OnlineTournamentPlatform.PoolDecisionAllowance - TimeSpan.FromSeconds(5);
        // The screen needs one more look to learn of the new deadline, so the count is taken again
        // only after it.
        f.StepSeconds(PlatformResultsScreen.RefreshInterval.TotalSeconds + 0.6);
        Assert.Equal(PlatformResultsScreen.OverdueLine, screen.BestText.Text);
        asked = server.CountRequests("GET /v1/pools/");
        f.StepSeconds(5 * PlatformResultsScreen.RefreshInterval.TotalSeconds);
        Assert.Equal(asked, server.CountRequests("GET /v1/pools/"));

        // Within the allowance it is only waiting.
        server.Pools.Single().Value.DecidesBy = DateTime.UtcNow - OnlineTournamentPlatform.PoolDecisionAllowance + TimeSpan.FromSeconds(30);
        Assert.False(f.Results()!.Pool!.Overdue);
    }

    [Fact]
    public void A_pool_read_that_fails_is_tried_again_at_the_next_look()
    {
        EnterPool(f);
        Assert.Equal("ok", f.Submit(900));
        // Every attempt of one look fails.
        server.Fail("GET /v1/pools/", new Fault(FaultKind.Status, 503), times: OnlinePlatformFixture.FastPolicy.Attempts);
        f.Platform.ReturnToPlatform();
        f.Settle();
        var screen = f.Host.Scene!.FindComponent<PlatformResultsScreen>()!;
        Assert.Contains("503", screen.StatusText.Text, StringComparison.Ordinal);
        f.StepSeconds(PlatformResultsScreen.RefreshInterval.TotalSeconds + 0.6);
        Assert.Equal("1 of 5 has finished — you are 1st so far", screen.RankingCaption.Text);
        // The error text must be cleared once a look succeeds.
        Assert.Equal(string.Empty, screen.StatusText.Text);
    }

    [Fact]
    public void Play_again_after_a_matched_match_is_matched_again()
    {
        EnterPool(f);
        Assert.Equal("ok", f.Submit(100));
        string? failure = null;
        f.Platform.PlayAgain(r => failure = r);
        f.Settle();
        Assert.Null(failure);
        // The second pool shows that playing again asked for matchmaking and did not re-enter the
        // first match's code.
        Assert.Equal(2, server.Pools.Count);
    }

    [Fact]
    public void A_server_that_answers_a_matched_entry_without_a_pool_is_a_plain_failure()
    {
        // A well-formed entry that names no pool. The shared EnterPool helper cannot be used
        // below, since it asserts that there is no failure.
        server.Fail("POST /v1/entries", new Fault(FaultKind.Body, Body: """{"entryId":"0b9c8a1e-3f3e-4a7e-9d55-2b2f0f7f4c11","matchCode":"123456","timeLimit":60,"mapSize":2,"cashGame":false}"""));
        f.Platform.Launch(f.Receiver);
        string? failure = null;
        f.Platform.EnterPool(Asked, r => failure = r);
        f.Settle();
        Assert.Contains("play a code", failure, StringComparison.Ordinal);
        // The game must not be started on a match that was not matched.
        Assert.Empty(f.Receiver.Matches);
    }

    /// <summary>
    /// While undecided, the rating line depends on free places: 1 of 5 waits for players to join, 5
    /// of 5 for them to finish, and overdue replaces both. Once decided it shows the change, 1514 -
    /// 1500 = +14. An unchanged rating reads as too few finishers when only one finished, but as ±0
    /// when two did. A decided pool without a place gets the plain "Final standings".
    /// </summary>
    [Theory]
    // size, capacity, finished, decided, place, before, after → pool line | rating line
    [InlineData(1, 5, 0, false, null, null, null, "0 of 5 have finished", "Waiting for more players to join")]
    [InlineData(5, 5, 3, false, 2, null, null, "3 of 5 have finished — you are 2nd so far", "Waiting for every player to finish")]
    [InlineData(5, 5, 4, true, 1, 1500, 1514, "Final: 1st of 4 finishers", "Rating +14 → 1514")]
    [InlineData(5, 5, 4, true, 3, 1620, 1620, "Final: 3rd of 4 finishers", "Rating ±0 → 1620")]
    [InlineData(3, 5, 1, true, 1, 1500, 1500, "Final: 1st of 1 finisher", "Too few finishers to rate: rating 1500")]
    [InlineData(3, 5, 2, true, null, 1500, 1500, "Final standings", "Rating ±0 → 1500")]
    [InlineData(5, 5, 2, false, 1, null, null, "2 of 5 have finished — you are 1st so far", PlatformResultsScreen.OverdueLine, true)]
    public void The_results_screen_words_a_pool_as_it_stands(int size, int capacity, int finished, bool decided, int? place, int? before, int? after, string poolLine, string ratingLine,
        bool overdue = false)
    {
        var pool = new PoolProgress(size, capacity, finished, decided, place, before, after, overdue);
        Assert.Equal(poolLine, PlatformResultsScreen.PoolLine(pool));
        Assert.Equal(ratingLine, PlatformResultsScreen.RatingChange(pool));
    }

    /// <summary>
    /// The last digit picks the ending, as in 21st, except that 11, 12 and 13 take "th". The
    /// exception goes by the last two digits, so 112 is 112th and not 112nd.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(112, "112th")]
    public void Places_are_written_as_ordinals(int n, string text) => Assert.Equal(text, PlatformLobbyScreen.Ordinal(n));

    [Fact]
    public void The_lobby_tells_an_unrated_player_how_to_get_a_rating_and_the_local_platform_where_ranked_play_is()
    {
        var state = new LobbyState(new PlatformPlayer(1, "Ana", false, 1, 1), [], null);
        // The rank of null is what marks the player as unrated; the 1500 beside it must not be
        // shown as an earned rating.
        Assert.Equal("Unrated: Play now for a rating", PlatformLobbyScreen.RatingLine(state with { Rating = new PlayerRating(1500, null, 40) }, matchmaking: true));
        Assert.Equal(IPlatformScreens.RankedOnline, PlatformLobbyScreen.RatingLine(state, matchmaking: false));
        using var local = new PlatformFixture();
        Assert.False(((IPlatformScreens)local.Platform).OffersMatchmaking);
    }
}
