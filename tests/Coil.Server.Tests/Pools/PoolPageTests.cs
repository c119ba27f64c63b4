/*
 * Plays two pools of three through the API, then opens the public pages in a headless browser with
 * scripting off and compares them with the known scores and ratings. The order matters: the second
 * pool starts only after the first is decided, so that the player's page has two rating changes to
 * draw. From there the test follows the link to the last pool, then visits the board and two
 * addresses that must give 404.
 */
using System.Text.Json;
using Coil.Server.Tests.Support;
using Coil.Server.Tests.Verification;
using Microsoft.Playwright;

namespace Coil.Server.Tests.Pools;

/// <summary>The public pages of pools and ratings in Debian's chromium: the chart drawn by the server, no script.</summary>
[Collection(ServerGroup.Name)]
public sealed class PoolPageTests(ServerFixture shared)
{
    [BrowserFact]
    public async Task A_players_page_draws_the_rating_history_the_pool_page_its_standings_and_the_board_the_top_rated()
    {
        // Ratings part after the first pool; a wide gap keeps the three together for the second.
        await using var pools = await PoolFixture.StartAsync(shared, "--pool-rating-gap", "2000");
        var players = new[] { await pools.Api.RegisterAsync("Ana"), await pools.Api.RegisterAsync("Ben"), await pools.Api.RegisterAsync("Cy") };
        long lastPool = 0;
        // Two pools, Ana first in both: her rating climbs twice.
        foreach (int[] scores in new[] { new[] { 900, 500, 100 }, new[] { 800, 100, 300 } })
        {
            var entries = new List<JsonElement>();
            // The third entry fills the pool of three, so these players end up together, and the
            // pool id of the first entry stands for the whole group.
            foreach (var p in players) entries.Add(await PoolFixture.JoinAsync(pools.Api, p));
            // Scores go by position: in the second pool Ana has 800, Ben 100 and Cy 300, which
            // gives the order Ana, Cy, Ben expected on the pool's page.
            for (int i = 0; i < 3; i++) await pools.Api.SubmitAsync(players[i].Token, entries[i].GetProperty("entryId").GetString()!, scores[i]);
            lastPool = entries[0].GetProperty("poolId").GetInt64();
            await pools.DecidedAsync(lastPool);
        }
        var ana = await pools.PlayerAsync(players[0].PlayerId);

        using var playwright = await Playwright.CreateAsync();
        // Chromium will not start as root with its sandbox on, which is common in containers,
        // hence the argument.
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = BrowserFactAttribute.Chromium,
            Headless = true,
            Args = new[] { "--no-sandbox" },
        });
        // With JavaScript disabled, whatever the assertions find must already be in the HTML the
        // server sent.
        var page = await browser.NewPageAsync(new BrowserNewPageOptions
        {
            BaseURL = pools.Server.Address.ToString(), ViewportSize = new ViewportSize { Width = 1000, Height = 900 }, JavaScriptEnabled = false,
        });

        await page.GotoAsync("/board/players/" + players[0].PlayerId);
        Assert.Equal(0, await page.Locator("script").CountAsync());
        var chart = page.Locator("figure.chart svg[role=img]");
        Assert.Equal(1, await chart.CountAsync());
        Assert.Equal("Rating history of Ana", await chart.Locator("title#chart-title").TextContentAsync());
        string described = (await chart.Locator("desc").TextContentAsync())!;
        Assert.StartsWith("After 2 rated pools: from 1500 to ", described, StringComparison.Ordinal);
        // The expected figure comes from the API and is rounded to a whole number, so the page and
        // the API must agree on Ana's current rating.
        Assert.Contains(" to " + Math.Round(ana.GetProperty("rating").GetDouble()).ToString("0", System.Globalization.CultureInfo.InvariantCulture), described, StringComparison.Ordinal);
        Assert.Contains(described, await page.Locator("figure.chart figcaption").InnerTextAsync(), StringComparison.Ordinal);
        // Two pools give three points: the starting 1500 and one after each pool.
        Assert.Equal(3, await chart.Locator("circle.point").CountAsync());
        // Drawn where it can be seen: the chart has its size on the page.
        var box = (await chart.BoundingBoxAsync())!;
        Assert.True(box.Width > 400 && box.Height > 150, $"{box.Width}×{box.Height}");
        Assert.Contains("1st of 3 rated players", await page.Locator("main").InnerTextAsync(), StringComparison.Ordinal);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(Path.GetTempPath(), "coil-player-rating.png"), FullPage = true });

        // Exact matching keeps "Pool 1" from also finding a link such as "Pool 12".
        await page.GetByRole(AriaRole.Link, new PageGetByRoleOptions { Name = "Pool " + lastPool, Exact = true }).ClickAsync();
        await Assertions.Expect(page).ToHaveURLAsync(Address.EndsWith("/board/pools/" + lastPool));
        var rows = page.Locator("tbody tr");
        Assert.Equal(["1", "2", "3"], await rows.Locator("th[scope=row]").AllInnerTextsAsync());
        // The rank is a th, and nth-of-type counts only td cells, so the player is the first and
        // the change the sixth, although the header lists them second and seventh.
        Assert.Equal(["Ana", "Cy", "Ben"], await rows.Locator("td:nth-of-type(1)").AllInnerTextsAsync());
        Assert.Equal(["Rank", "Player", "Score", "Status", "Rating before", "Rating after", "Change", "Replay"], await page.Locator("thead th[scope=col]").AllInnerTextsAsync());
        // In this pool Ana gains and Ben, last, loses.
        Assert.StartsWith("+", (await rows.First.Locator("td:nth-of-type(6)").InnerTextAsync()).Trim(), StringComparison.Ordinal);
        // The sign expected here is the typographic minus, not the hyphen that number formatting
        // gives by default.
        Assert.StartsWith("−", (await rows.Last.Locator("td:nth-of-type(6)").InnerTextAsync()).Trim(), StringComparison.Ordinal);
        Assert.Contains("Decided: 3 of 3 finished.", await page.Locator("main p").First.InnerTextAsync(), StringComparison.Ordinal);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(Path.GetTempPath(), "coil-pool-page.png"), FullPage = true });

        await page.GotoAsync("/board");
        // The table is found by its caption, so other tables on the board do not disturb the row
        // count.
        var top = page.Locator("table", new PageLocatorOptions { Has = page.Locator("caption", new PageLocatorOptions { HasText = "Top rated players" }) });
        Assert.Equal("Ana", await top.Locator("tbody tr").First.Locator("td").First.InnerTextAsync());
        Assert.Equal(3, await top.Locator("tbody tr").CountAsync());

        // A well-formed number with no pool behind it and an id that is no number must both end in
        // 404, not in a server error.
        Assert.Equal(404, (await page.GotoAsync("/board/pools/99999"))!.Status);
        Assert.Equal(404, (await page.GotoAsync("/board/pools/x"))!.Status);
    }
}
