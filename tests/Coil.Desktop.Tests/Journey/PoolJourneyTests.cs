using System.Globalization;
using System.Text.Json;
using Coil.Game;
using Coil.Services.Platform;
using Coil.ServerTestSupport;
using Microsoft.Playwright;
using Xunit;

namespace Coil.Desktop.Tests;

/// <summary>A window test against the real server that also looks at its board in Debian's chromium.</summary>
public sealed class PoolWindowFactAttribute : FactAttribute
{
    public static readonly string? Chromium = Environment.GetEnvironmentVariable("PATH")?.Split(':')
        .Select(d => Path.Combine(d, "chromium")).FirstOrDefault(File.Exists);

    public PoolWindowFactAttribute()
    {
        Skip = new ServerWindowFactAttribute().Skip ?? (Chromium == null ? "chromium is not installed (Debian: apt-get install chromium)." : null);
    }
}

// Play now for three players at once: three copies of the built game, each on a display of its
// own (a window that loses the focus pauses its game), each steered by its own input script, so
// every play is a player's and is ranked (the bot's is not). The server verifies their replays
// against its clock, so the scripted frames keep to it (--paced); it matches pools of three and
// decides a pool within a fifth of a second of its last verdict.
public sealed partial class JourneyTests
{
    // A move of the snake every 0.14 s on the medium map (the lobby's default): 8.4 frames.
    private const double FramesPerMove = Constants.SnakeSpeedEveryXSecsMedium * 60.0;

    // Play ends by giving up after this many frames of it: three lives cannot all be lost sooner
    // (each death holds the snake four seconds), so the way out is always the abandon button.
    private const int GiveUpAfter = 450;

    [PoolWindowFact]
    public async Task Three_players_play_now_into_one_pool_and_every_results_screen_and_the_pool_page_show_the_standings_and_rating_changes()
    {
        using var cluster = PostgresCluster.Start();
        string connection = cluster.CreateDatabase("coil");
        await using var server = await RunningServer.StartAsync(connection,
            "--verification", "replay", "--verifiers", "1",
            "--pool-size", "3", "--pool-open-seconds", "45", "--pool-entry-grace-seconds", "60", "--pool-check-ms", "200");
        string url = server.Address.ToString();
        var at = ReadOnlinePlaces();
        var places = ReadPlacesOnline();
        string shots = ShotFolder("journey-pool-of-three");

        var names = new[] { "Ana", "Bob", "Cy" };
        var scripts = new ScriptWriter[names.Length];
        var games = names.Select(_ => new DesktopProcess { Timeout = TimeSpan.FromMinutes(3) }).ToArray();
        var displays = new List<PrivateDisplay>();
        var runs = new List<Task<(RunResult Run, Trace Trace)>>();
        Task<(RunResult, Trace)> Start(int i) => Task.Run(() => PlayWith(games[i], new Dictionary<string, string> { ["DISPLAY"] = displays[i].Name }, scripts[i], 6, OnlineFrameBudget,
            "--paced", "--platform-url", url, "--player-name", names[i]));
        try
        {
            foreach (var _ in names) displays.Add(PrivateDisplay.TryStart() ?? throw new InvalidOperationException("Xvfb could not be started."));
            // Ana opens the pool and gives up at once; Bob and Cy, seated in it, take routes of their
            // own to the fruit of its first level, as players who look at the map would.
            scripts[0] = PoolScript(shots, "ana", at, places, Array.Empty<(string, int)>(), giveUpAfter: 120);
            runs.Add(Start(0));
            var (code, mapSize) = await PoolCodeAsync(connection, runs[0]);
            Assert.Equal((int)MapSize.Medium, mapSize);
            int moves = (int)((GiveUpAfter - 60) / FramesPerMove);
            for (int i = 1; i < names.Length; i++)
            {
                var route = FruitRoute.Plan(code, mapSize, moves, player: i - 1);
                output.WriteLine($"{names[i]}'s route on {code}: " + string.Join(", ", route.Select(r => r.Key + " " + r.Cells.ToString(CultureInfo.InvariantCulture))));
                scripts[i] = PoolScript(shots, names[i].ToLowerInvariant(), at, places, route, GiveUpAfter);
                runs.Add(Start(i));
            }
            var finished = await Task.WhenAll(runs);
            for (int i = 0; i < names.Length; i++)
            {
                AssertShotsTaken(scripts[i], finished[i].Trace);
                Assert.DoesNotContain("threw", finished[i].Run.Error, StringComparison.Ordinal);
            }

            // One pool of three, decided, every play verified and counted (none the bot's, none late).
            long poolId = long.Parse(Assert.Single(await QueryAsync(connection, "SELECT id FROM pools")).Single(), CultureInfo.InvariantCulture);
            using var http = new HttpClient { BaseAddress = server.Address };
            var pool = JsonDocument.Parse(await http.GetStringAsync("/v1/pools/" + poolId.ToString(CultureInfo.InvariantCulture))).RootElement;
            Assert.Equal("decided", pool.GetProperty("state").GetString());
            var standings = pool.GetProperty("standings").EnumerateArray().ToList();
            Assert.Equal(new[] { "Ana", "Bob", "Cy" }, standings.Select(s => s.GetProperty("displayName").GetString()).Order());
            foreach (var refused in await QueryAsync(connection, "SELECT player_id, reason FROM submissions WHERE status = 'rejected'"))
                output.WriteLine($"player {refused[0]} refused: {refused[1]}");
            Assert.All(standings, s => Assert.Equal("verified", s.GetProperty("status").GetString()));
            Assert.Equal("0", (await QueryAsync(connection, "SELECT count(*) FROM submissions WHERE status <> 'verified' OR unranked IS NOT NULL")).Single().Single());
            output.WriteLine("Scores and ratings: " + string.Join(", ", standings.Select(s =>
                $"{s.GetProperty("displayName").GetString()} {s.GetProperty("score").GetInt32()} {s.GetProperty("ratingBefore").GetDouble():0.#}→{s.GetProperty("ratingAfter").GetDouble():0.#}")));

            // Ratings moved by the standings: a better score never rated below a worse one, equal scores alike.
            var rated = standings.Select(s => (Score: s.GetProperty("score").GetInt32(), Before: s.GetProperty("ratingBefore").GetDouble(), After: s.GetProperty("ratingAfter").GetDouble())).ToList();
            Assert.All(rated, s => Assert.Equal(1500, s.Before));
            foreach (var a in rated)
                foreach (var b in rated)
                    if (a.Score > b.Score) Assert.True(a.After > b.After, $"{a} rated at or below {b}");
                    else if (a.Score == b.Score) Assert.Equal(a.After, b.After, 6);

            // Each results screen, once decided, lists the three.
            for (int i = 0; i < names.Length; i++)
                Assert.True(RankingRowsShown(scripts[i].Shots[^1]) == 3, $"{names[i]}'s decided results do not show three rows");

            await LookAtThePoolPageAsync(url, poolId, standings, Path.Combine(shots, "05-board-pool.png"));
        }
        finally
        {
            // A failed run leaves the others stopped too, and every one joined before its folder goes.
            foreach (var game in games) game.StopRun();
            try { await Task.WhenAll(runs); } catch (Exception) when (runs.Any(r => r.IsFaulted)) { }
            foreach (var game in games) game.Dispose();
            foreach (var display in displays) display.Dispose();
        }
    }

    /// <summary>The code and map size of the pool the first player opened, once its entry is in (bounded by that player's run).</summary>
    private static async Task<(string Code, int MapSize)> PoolCodeAsync(string connection, Task firstRun)
    {
        while (true)
        {
            var pools = await QueryAsync(connection, "SELECT match_code, map_size FROM pools");
            if (pools.Count > 0) return (pools.Single()[0], int.Parse(pools.Single()[1], CultureInfo.InvariantCulture));
            if (firstRun.IsCompleted)
            {
                await firstRun;
                throw new InvalidOperationException("The first player's run ended without entering a pool.");
            }
            await Task.Delay(100);
        }
    }

    /// <summary>
    /// Start menu, the online lobby's Play now at 60 s, the match steered by <paramref name="turns"/>
    /// (each a direction and how many cells to go in it; the first is up, where the snake heads),
    /// given up after <paramref name="giveUpAfter"/> frames of play, the summary's Submit, the
    /// results as the pool fills, then decided.
    /// </summary>
    private static ScriptWriter PoolScript(string shots, string who, OnlinePlaces at, Places places, IReadOnlyList<(string Key, int Cells)> turns, int giveUpAfter)
    {
        var script = new ScriptWriter(shots);
        script.WaitScene(Constants.StartMenuScene).Click(60, at.Play).Click(100, at.TutorialClose);
        script.WaitScene(LocalTournamentPlatform.LobbyScene).WaitButton("PlayNowButton").Click(30, at.SixtySeconds).Shot(60, "01-" + who + "-lobby").Click(70, places.PlayNow);
        script.WaitScene(Constants.GameScene).WaitNote(MatchController.PlayStartsNote);
        // The snake steps at its release and every move after; a key turns it at the next step, so
        // each is pressed half a move before the step it is meant for.
        int cells = 0;
        foreach (var (key, count) in turns)
        {
            long frame = (long)Math.Round((cells - 0.5) * FramesPerMove);
            if (frame >= giveUpAfter - 60) break;
            if (cells > 0) script.Key(frame, key);
            cells += count;
        }
        script.Shot(giveUpAfter - 60, "02-" + who + "-match").Click(giveUpAfter, at.Abort);
        script.WaitObject("AbortGameDialog").Click(30, at.AbortYes);
        script.WaitButton("SubmitButton").Click(30, at.Submit);
        script.WaitScene(LocalTournamentPlatform.ResultsScene).WaitButton("LobbyButton").Shot(10, "03-" + who + "-results-so-far");
        script.WaitObject("RatingChange").Shot(10, "04-" + who + "-results-decided").Quit(11);
        return script;
    }

    /// <summary>The board's page of the pool in chromium: the standings and each player's rating before and after, as the API has them.</summary>
    private static async Task LookAtThePoolPageAsync(string url, long poolId, List<JsonElement> standings, string shot)
    {
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = PoolWindowFactAttribute.Chromium, Headless = true, Args = new[] { "--no-sandbox" },
        });
        var page = await browser.NewPageAsync(new BrowserNewPageOptions
        {
            BaseURL = url, ViewportSize = new ViewportSize { Width = 1000, Height = 800 }, JavaScriptEnabled = false,
        });
        await page.GotoAsync("/board/pools/" + poolId.ToString(CultureInfo.InvariantCulture));
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = shot, FullPage = true });
        Assert.Contains("Decided: 3 of 3 finished.", await page.Locator("main p").First.InnerTextAsync(), StringComparison.Ordinal);
        var rows = page.Locator("tbody tr");
        Assert.Equal(standings.Count, await rows.CountAsync());
        for (int i = 0; i < standings.Count; i++)
        {
            var s = standings[i];
            var cells = await rows.Nth(i).Locator("td").AllInnerTextsAsync();
            long after = (long)Math.Round(s.GetProperty("ratingAfter").GetDouble());
            Assert.Equal(new[]
            {
                s.GetProperty("displayName").GetString()!, s.GetProperty("score").GetInt32().ToString("N0", CultureInfo.InvariantCulture), "verified",
                "1500", after.ToString(CultureInfo.InvariantCulture), (after > 1500 ? "+" : after < 1500 ? "−" : "±") + Math.Abs(after - 1500).ToString(CultureInfo.InvariantCulture), "Download",
            }, cells.Select(c => c.Trim()));
        }
    }
}
