/*
 * Fetches the leaderboard pages with a plain HTTP client and checks status, content type and text
 * without a browser. One test covers addresses that lead nowhere, the other the normal pages after
 * a score has been submitted through the API.
 */
using System.Net;
using Coil.Server.Tests.Support;

namespace Coil.Server.Tests.Verification;

/// <summary>The public pages over plain HTTP: what a crawler or a typo in an address gets.</summary>
[Collection(ServerGroup.Name)]
public sealed class LeaderboardAnswerTests(ServerFixture fixture)
{
    /// <summary>
    /// The cases mix malformed values with well-formed ones that match nothing: an encoded script
    /// tag, a code of 17 letters, a number too large for 64 bits, a player id nobody has, an
    /// all-zero UUID, and a replay address without its extension.
    /// </summary>
    [ServerTheory]
    [InlineData("/board/codes/%3Cscript%3E")]
    [InlineData("/board/codes/ABCDEFGHIJKLMNOPQ")]
    [InlineData("/board/codes/NEVERPLAYED")]
    [InlineData("/board/players/abc")]
    [InlineData("/board/players/-1")]
    [InlineData("/board/players/99999999999999999999999")]
    [InlineData("/board/players/123456789")]
    [InlineData("/board/replays/00000000-0000-0000-0000-000000000000.coilreplay")]
    [InlineData("/board/replays/not-a-uuid.coilreplay")]
    [InlineData("/board/replays/00000000-0000-0000-0000-000000000000")]
    public async Task An_unknown_or_malformed_address_is_a_404_page_never_an_error(string path)
    {
        using var answer = await fixture.Server.Client.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        Assert.Equal("text/html", answer.Content.Headers.ContentType?.MediaType);
        string html = await answer.Content.ReadAsStringAsync();
        // The first case carries a script tag in its address, so a page that repeated the address
        // unescaped would fail here.
        Assert.DoesNotContain("<script>", html, StringComparison.OrdinalIgnoreCase);
    }

    [ServerFact]
    public async Task The_pages_need_no_token_and_show_a_players_verified_score_and_their_stylesheet()
    {
        var player = await fixture.Api.RegisterAsync("Board Ana");
        string entry = (await fixture.Api.EnterAsync(player.Token)).GetProperty("entryId").GetString()!;
        // Sent without a replay. This server marks such a score verified in its answer, so the
        // pages can be read straight away.
        await fixture.Api.SubmitAsync(player.Token, entry, 4321);

        using var day = await fixture.Server.Client.GetAsync("/board");
        Assert.Equal(HttpStatusCode.OK, day.StatusCode);
        Assert.Contains("Board Ana", await day.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        using var page = await fixture.Server.Client.GetAsync("/board/players/" + player.PlayerId);
        string html = await page.Content.ReadAsStringAsync();
        Assert.Contains("4,321", html, StringComparison.Ordinal);
        // The thousands separator is part of the expected text. The longer phrase checks the
        // summary, which the bare number could not tell from a table row.
        Assert.Contains("Best verified score: 4,321", html, StringComparison.Ordinal);
        using var css = await fixture.Server.Client.GetAsync("/board/board.css");
        Assert.Equal("text/css", css.Content.Headers.ContentType?.MediaType);
        // Looks for a rule on keyboard focus, to show that the real stylesheet was served and not
        // just an empty one.
        Assert.Contains("focus-visible", await css.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }
}
