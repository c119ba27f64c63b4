/*
 * Drives the replays screen against a stub library whose online answers the test releases by hand.
 * Open loads the scene with two runs of the player's own; a click on a Top button makes the screen
 * call FetchTop, which only stores the callback. The test can therefore look at the waiting state
 * first, then invoke the callback with runs, an empty list or an error. A Step follows each click
 * or answer, before the screen is read.
 */
using Coil.Engine;
using Coil.Game;
using Coil.Game.Tests.Replay;
using Xunit;

namespace Coil.Game.Tests.Content.Replay;

/// <summary>Online, a row's Top lists its code's top verified runs, to watch or race; Back to mine returns to the player's own.</summary>
[Collection(StaticStateGroup.Name)]
public class ReplaysScreenOnlineTests
{
    /// <summary>
    /// Records what the screen asks for and races, and opens the same short replay for any entry,
    /// so entries need only plausible list data.
    /// </summary>
    private sealed class OnlineLibrary(List<ReplayEntry> mine, bool online) : IReplayLibrary
    {
        public List<ReplayEntry> Raced { get; } = new();
        public List<string> Asked { get; } = new();
        /// <summary>
        /// The callback of the latest fetch. It is null until the screen has asked, so a test must
        /// press Top and step before invoking it.
        /// </summary>
        public Action<IReadOnlyList<ReplayEntry>?, string?>? Pending { get; private set; }
        public bool FetchesOnline => online;
        public IReadOnlyList<ReplayEntry> List() => mine;
        public ReplayData? Open(ReplayEntry entry) => ReplayFixture.Decode(ReplayFixture.ShortBotReplay);

        public bool Race(ReplayEntry entry, out string reason)
        {
            Raced.Add(entry);
            reason = string.Empty;
            return true;
        }

        /// <summary>
        /// Returns without answering, which leaves the request on its way until the test invokes
        /// Pending.
        /// </summary>
        public void FetchTop(string matchCode, Action<IReadOnlyList<ReplayEntry>?, string?> answer)
        {
            Asked.Add(matchCode);
            Pending = answer;
        }
    }

    private static readonly DateTime At = new(2027, 1, 4, 6, 0, 0, DateTimeKind.Utc);

    private static (HeadlessHost, ReplaysScreen, OnlineLibrary) Open(bool online)
    {
        // The second run is a minute younger, so newest first puts 626262 in row 0 and 515151 in
        // row 1, even though it scored less.
        var mine = new List<ReplayEntry> { new("mine-1", "515151", At, 300, 2048, 30_000_000, 1, 30), new("mine-2", "626262", At.AddMinutes(1), 200, 2048, 30_000_000, 1, 30) };
        var library = new OnlineLibrary(mine, online);
        var host = new HeadlessHost(new EngineOptions { Log = new EngineLog(static _ => { }) });
        CoilScenes.RegisterAll(host.Engine, new GameServices(new ReplayPlatform("x", 1), new NoCrashReporting()) { ReplayLibrary = library });
        host.LoadScene(Constants.ReplaysScene);
        host.Step();
        return (host, host.Scene!.FindComponent<ReplaysScreen>()!, library);
    }

    [Fact]
    public void Top_lists_the_codes_best_runs_best_first_to_watch_or_race_and_back_to_mine_returns()
    {
        var (host, screen, library) = Open(online: true);
        // Newest first: the second row is code 515151.
        host.Click(screen.TopButtons[1]);
        host.Step();
        Assert.Equal(new[] { "515151" }, library.Asked);
        Assert.Equal("Fetching the top runs of 515151…", screen.StatusText.Text);
        // A second press while it is on its way asks nothing more.
        host.Click(screen.TopButtons[0]);
        // Row 0 belongs to 626262, so a second request would have added that code to Asked.
        host.Step();
        Assert.Single(library.Asked);

        // Handed over worst first, 900 before 1,200, so Ana in the first row shows that the screen
        // does the ranking itself.
        library.Pending!(new[]
        {
            new ReplayEntry("online:b", "515151", At, 900, 4096, 30_000_000, 1, 30, "Ben"),
            new ReplayEntry("online:a", "515151", At, 1200, 4096, 30_000_000, 1, 30, "Ana"),
        }, null);
        host.Step();
        Assert.Equal("515151", screen.OnlineCode);
        Assert.Equal("Verified by the server: watch one or race it.", screen.StatusText.Text);
        Assert.Equal("Top runs of 515151", screen.Scene.Find("OnlineHeading")!.GetComponent<Label>()!.Text);
        Assert.False(screen.TitleText.GameObject.ActiveSelf);
        Assert.Equal("1.  Ana   ·   1,200", screen.RowTitles[0].Text);
        Assert.Equal("2.  Ben   ·   900", screen.RowTitles[1].Text);
        Assert.All(screen.TopButtons, b => Assert.False(b.GameObject.ActiveSelf));
        // Row 1 now holds Ben's run, so the entry raced must come from the ranked online rows and
        // not from the player's own list or the order of the answer.
        host.Click(screen.RaceButtons[1]);
        host.Step();
        Assert.Equal("online:b", Assert.Single(library.Raced).Id);

        // While online runs are shown this button leads back to the player's own. That press does
        // not also switch the order: the caption still says newest first and mine-2 still leads.
        host.Click(screen.SortButton);
        host.Step();
        Assert.Null(screen.OnlineCode);
        Assert.Equal("Newest first", screen.SortCaption.Text);
        Assert.Equal(new[] { "mine-2", "mine-1" }, screen.Entries.Select(e => e.Id));
        Assert.True(screen.TopButtons[0].GameObject.ActiveSelf);
        Assert.True(screen.TitleText.GameObject.ActiveSelf);
        Assert.False(screen.Scene.Find("OnlineHeading")!.ActiveSelf);
    }

    [Theory]
    [InlineData("No verified runs of 515151 yet.", false)]
    [InlineData("The tournament server could not be reached.", true)]
    public void A_code_with_no_runs_or_a_failed_fetch_says_so_in_a_line(string said, bool failed)
    {
        var (host, screen, library) = Open(online: true);
        host.Click(screen.TopButtons[1]);
        host.Step();
        // A failure is a null list with a message, which the screen shows as it is. No runs is an
        // empty list without a message, so the screen words that line itself.
        if (failed) library.Pending!(null, said);
        else library.Pending!(Array.Empty<ReplayEntry>(), null);
        host.Step();
        Assert.Equal(said, screen.StatusText.Text);
        // An empty answer still switches to the online view, with the code set and no rows. A
        // failed one leaves the player's two rows in place and no code set.
        Assert.Equal(failed ? null : "515151", screen.OnlineCode);
        Assert.Equal(failed ? 2 : 0, screen.Rows.Count(r => r.ActiveSelf));
    }

    [Fact]
    public void Offline_there_is_no_top_button()
    {
        var (_, screen, _) = Open(online: false);
        // Offline the buttons are not built at all, rather than built and hidden: the list is
        // empty and the row has no such child.
        Assert.Empty(screen.TopButtons);
        Assert.Null(screen.Rows[0].Find("TopButton"));
    }
}
