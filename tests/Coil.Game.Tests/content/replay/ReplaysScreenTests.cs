/*
 * Exercises the replays screen over a list of generated entries. Open builds as many as a test
 * wants, puts them behind a stub library, loads the scene and steps one frame so the rows are
 * filled. Tests then click the screen's buttons, step, and read its texts, rows and current scene.
 * Match codes count up with the dates, so a code tells which entry a row holds.
 */
using Coil.Engine;
using Coil.Game;
using Coil.Game.Tests.Replay;
using Xunit;

namespace Coil.Game.Tests.Content.Replay;

/// <summary>The replays screen headless over a library of its own: order, pages, records, watch and race.</summary>
[Collection(StaticStateGroup.Name)]
public class ReplaysScreenTests
{
    /// <summary>
    /// Keeps the raced entries for the test to read and reports success without starting a match,
    /// so the list scene stays up after a race.
    /// </summary>
    private sealed class Library(List<ReplayEntry> entries) : IReplayLibrary
    {
        public List<ReplayEntry> Raced { get; } = new();
        public IReadOnlyList<ReplayEntry> List() => entries;
        public ReplayData? Open(ReplayEntry entry) => ReplayFixture.Decode(ReplayFixture.ShortBotReplay);

        public bool Race(ReplayEntry entry, out string reason)
        {
            Raced.Add(entry);
            reason = string.Empty;
            return true;
        }
    }

    /// <summary>
    /// Scores are 100 + 37 * ((i * 7) % count). With 50 entries, 7 and 50 share no factor, so all
    /// scores differ: entry 7 gives 49 and the best score, 1913, while the newest, entry 49, gives
    /// 43 and 1691. A count of zero is fine, as the selector with its remainder never runs.
    /// </summary>
    private static (HeadlessHost Host, ReplaysScreen Screen, Library Library) Open(int count)
    {
        var start = new DateTime(2027, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        // Scores that do not follow the dates; every third a Large 60 s match, the rest Small 30 s.
        var entries = Enumerable.Range(0, count).Select(i => new ReplayEntry("r" + i, (400000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture),
            start.AddMinutes(i), 100 + 37 * ((i * 7) % count), 300, 40_000_000, i % 3 == 0 ? 3 : 1, i % 3 == 0 ? 60 : 30)).ToList();
        var library = new Library(entries);
        var host = new HeadlessHost(new EngineOptions { Log = new EngineLog(static _ => { }) });
        var services = new GameServices(new ReplayPlatform("x", 1), new NoCrashReporting()) { ReplayLibrary = library };
        CoilScenes.RegisterAll(host.Engine, services);
        host.LoadScene(Constants.ReplaysScene);
        host.Step();
        return (host, host.Scene!.FindComponent<ReplaysScreen>()!, library);
    }

    [Fact]
    public void Newest_first_a_page_at_a_time_or_best_first_with_the_records_of_each_size_and_limit()
    {
        var (host, screen, _) = Open(50);
        // Entry 49 has the latest date and so comes first.
        Assert.Equal("400049", screen.Entries[0].MatchCode);
        Assert.Equal("1–8 of 50", screen.PageText.Text);
        Assert.False(screen.NewerButton.Interactable);
        // Pages hold eight rows, so six presses skip 48 entries and leave the last two, 49 and 50.
        for (int i = 0; i < 6; i++) { host.Click(screen.OlderButton); host.Step(); }
        Assert.Equal("49–50 of 50", screen.PageText.Text);
        Assert.False(screen.OlderButton.Interactable);
        Assert.Equal(2, screen.Rows.Count(r => r.ActiveSelf));

        host.Click(screen.SortButton);
        host.Step();
        Assert.True(screen.ByScore);
        // Changing the order also returns to the first page; the list was on its last one before
        // the click.
        Assert.Equal("1–8 of 50", screen.PageText.Text);
        Assert.Equal(screen.Entries.Max(e => e.Score), screen.Entries[0].Score);
        Assert.Equal(screen.Entries.Select(e => e.Score).OrderByDescending(s => s), screen.Entries.Select(e => e.Score));
        Assert.StartsWith(screen.Entries[0].Score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), screen.RowTitles[0].Text, StringComparison.Ordinal);

        // One line for each pair of size and limit. Of the indices 0 to 49, 17 divide by three (0,
        // 3, up to 48) and make the 60 s group; the other 33 are Small, 30 s.
        var lines = screen.RecordsText.Text.Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.Contains("Small, 30 s", lines[0], StringComparison.Ordinal);
        Assert.Contains("33 matches", lines[0], StringComparison.Ordinal);
        Assert.Contains("17 matches", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Watch_opens_the_viewer_which_goes_back_to_the_list_and_race_hands_the_replay_over()
    {
        var (host, screen, library) = Open(3);
        // Newest first the three rows are 400002, 400001 and 400000, so button 1 must hand over
        // 400001.
        host.Click(screen.RaceButtons[1]);
        host.Step();
        Assert.Equal("400001", Assert.Single(library.Raced).MatchCode);

        // Racing through the stub changed no scene, so the same screen's Watch button can still be
        // clicked.
        host.Click(screen.WatchButtons[0]);
        host.Step();
        Assert.Equal(Constants.ReplayScene, host.Scene!.Name);
        host.Engine.Input.QueueKeyCode(KeyCode.Escape);
        host.Step();
        host.Step();
        Assert.Equal(Constants.ReplaysScene, host.Scene!.Name);
    }

    [Fact]
    public void An_empty_folder_says_how_replays_come()
    {
        var (_, screen, _) = Open(0);
        Assert.All(screen.Rows, r => Assert.False(r.ActiveSelf));
        Assert.Contains("every match you finish keeps one", screen.StatusText.Text, StringComparison.Ordinal);
    }
}
