using Coil.Game;
using Coil.Server.Tests.Support;
using Microsoft.Playwright;

namespace Coil.Server.Tests.Verification;

/// <summary>
/// The public pages in a real browser: Debian's chromium, driven headless by Playwright (never a
/// downloaded browser). Verified scores only, links between the pages, names shown as text.
/// </summary>
[Collection(ServerGroup.Name)]
public sealed class LeaderboardPageTests(ServerFixture shared)
{
    private const string Code = "BOARD1";
    private const string MarkupName = "<b>Bold</b> & <i>co</i>";

    [BrowserFact]
    public async Task The_pages_show_verified_scores_link_to_each_other_offer_the_replay_and_show_a_name_with_markup_as_text()
    {
        await using var f = await VerificationFixture.StartAsync(shared, verifiers: 2);
        var ana = await f.Api.RegisterAsync("Ana");
        var bold = await f.Api.RegisterAsync("Bold");
        var cheat = await f.Api.RegisterAsync("Cheat");
        // Names are cleaned as they arrive, so markup can only be in an older row: the page escapes whatever is stored.
        await f.ExecuteAsync("UPDATE players SET display_name = @n WHERE id = @p", ("n", MarkupName), ("p", bold.PlayerId));
        byte[] anaReplay = VerificationFixture.ReplayFor(Code, ana.PlayerId);
        int score = VerificationFixture.ScoreOf(anaReplay);
        int boldScore = VerificationFixture.ScoreOf(VerificationFixture.ReplayFor(Code, bold.PlayerId));
        // Each plays a match of their own: the rows go by score, equal scores in the order submitted and sharing a rank.
        int anaRow = boldScore > score ? 1 : 0, boldRow = 1 - anaRow;
        string[] ranks = { "1", boldScore == score ? "1" : "2" };
        string[] names = anaRow == 0 ? new[] { "Ana", MarkupName } : new[] { MarkupName, "Ana" };
        var entries = new Dictionary<Registered, string>();
        foreach (var (player, claimed) in new[] { (ana, score), (bold, boldScore), (cheat, score + 1000) })
        {
            entries[player] = await f.EnterPlayedAsync(player, Code);
            await f.ReportedAsync(entries[player], VerificationFixture.ReplayFor(Code, player.PlayerId));
            await f.Api.SubmitAsync(player.Token, entries[player], claimed, VerificationFixture.ReplayFor(Code, player.PlayerId));
        }
        foreach (var (player, entry) in entries) await f.DecidedAsync(player, entry);

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = BrowserFactAttribute.Chromium,
            Headless = true,
            Args = new[] { "--no-sandbox" },
        });
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { BaseURL = f.Server.Address.ToString(), ViewportSize = new ViewportSize { Width = 1000, Height = 800 } });

        await page.GotoAsync("/board");
        var today = page.Locator("table", new PageLocatorOptions { Has = page.Locator("caption", new PageLocatorOptions { HasText = "Best verified scores today" }) });
        var rows = today.Locator("tbody tr");
        Assert.Equal(2, await rows.CountAsync());
        Assert.Equal(ranks, await rows.Locator("th[scope=row]").AllInnerTextsAsync());
        Assert.Equal("Ana", await rows.Nth(anaRow).Locator("td").Nth(0).InnerTextAsync());
        // The name is text: the very characters, and no element made of them.
        var boldCell = rows.Nth(boldRow).Locator("td").Nth(0);
        Assert.Equal(MarkupName, await boldCell.InnerTextAsync());
        Assert.Equal(0, await boldCell.Locator("b, i").CountAsync());
        Assert.DoesNotContain("Cheat", await page.Locator("main").InnerTextAsync(), StringComparison.Ordinal);
        Assert.Equal(new[] { "Rank", "Player", "Score", "Match code", "Played", "Replay" }, await today.Locator("thead th[scope=col]").AllInnerTextsAsync());

        // The first key press lands on a link, with a ring that shows.
        await page.Keyboard.PressAsync("Tab");
        Assert.Equal("A", await page.EvaluateAsync<string>("document.activeElement.tagName"));
        Assert.NotEqual("none", await page.EvaluateAsync<string>("getComputedStyle(document.activeElement).outlineStyle"));
        string shot = Path.Combine(Path.GetTempPath(), "coil-leaderboard.png");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = shot, FullPage = true });

        await rows.Nth(0).GetByRole(AriaRole.Link, new LocatorGetByRoleOptions { Name = Code, Exact = true }).ClickAsync();
        await Assertions.Expect(page).ToHaveURLAsync(Address.EndsWith("/board/codes/" + Code));
        var ranking = page.Locator("tbody tr");
        Assert.Equal(ranks, await page.Locator("tbody th[scope=row]").AllInnerTextsAsync());
        Assert.Equal(names, await ranking.Locator("td:nth-of-type(1)").AllInnerTextsAsync());
        Assert.Contains(Code + ": 2 players", await page.Locator("caption").InnerTextAsync(), StringComparison.Ordinal);

        // The replay link gives the very file that was verified; it plays again to the same outcome.
        string href = (await ranking.Nth(anaRow).GetByRole(AriaRole.Link, new LocatorGetByRoleOptions { Name = "Download the replay of Ana's" }).GetAttributeAsync("href"))!;
        var download = await page.APIRequest.GetAsync(href);
        Assert.Equal(200, download.Status);
        byte[] file = await download.BodyAsync();
        Assert.Equal(anaReplay, file);
        Assert.True(ReplayVerifier.Verify(file).IsVerified);

        await ranking.Nth(boldRow).GetByRole(AriaRole.Link, new LocatorGetByRoleOptions { Name = MarkupName, Exact = true }).ClickAsync();
        await Assertions.Expect(page).ToHaveURLAsync(Address.EndsWith("/board/players/" + bold.PlayerId));
        Assert.Equal(MarkupName, await page.Locator("h1").InnerTextAsync());
        Assert.Equal("verified", await page.Locator("tbody tr td.status-verified").InnerTextAsync());

        await page.GotoAsync("/board/players/" + cheat.PlayerId);
        Assert.Equal("rejected", await page.Locator("tbody tr td.status-rejected").InnerTextAsync());
        Assert.Equal(404, (await page.APIRequest.GetAsync("/board/replays/" + entries[cheat] + ".coilreplay")).Status);
        Assert.Equal(404, (await page.GotoAsync("/board/codes/NOSUCH"))!.Status);
        Assert.Equal(404, (await page.GotoAsync("/board/players/99999999"))!.Status);
    }
}

/// <summary>A test in a real browser: skipped, with the reason, without PostgreSQL or chromium.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    /// <summary>
    /// Looks for a file named chromium in the PATH directories in order and takes the first. The
    /// result is null when PATH is unset or no directory has it. The test passes this path to
    /// Playwright as the browser to launch.
    /// </summary>
    public static readonly string? Chromium = Environment.GetEnvironmentVariable("PATH")?.Split(':')
        .Select(d => Path.Combine(d, "chromium")).FirstOrDefault(File.Exists);

    public BrowserFactAttribute()
    {
        // A missing PostgreSQL is reported first, so when both are missing the reason names just
        // that one.
        if (PostgresCluster.UnavailableReason() is { } reason) Skip = reason;
        else if (Chromium == null) Skip = "chromium is not installed (Debian: apt-get install chromium).";
    }
}
