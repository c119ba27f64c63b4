/*
 * Serves the HTML board: Map ties each path to a handler, which reads through Leaderboard,
 * Rankings or PoolReads, fills a BoardHtml by chained calls and has Html render it. Identifiers in
 * the path arrive as text and are parsed by the handlers themselves, so a malformed one and an
 * unknown one both end in NotFound, a page with status 404. Replay and the stylesheet route answer
 * with bytes instead of a page. The loaded stylesheet is the one piece of state kept between
 * requests.
 */
using System.Globalization;
using System.Reflection;
using Coil.Server.Board;
using Coil.Server.Database;
using Coil.Server.Http;

namespace Coil.Server.Endpoints;

/// <summary>
/// The public leaderboard: the day's best verified scores and codes, each code's ranking, each
/// player's recent matches, and each verified replay to download. Plain HTML and one stylesheet;
/// no token needed.
/// </summary>
public static class BoardEndpoints
{
    private const int CodeRankingLimit = 100;
    /// <summary>
    /// Loaded on the first request for it and then shared by all later ones. Lazy also remembers a
    /// failure of its factory, so a missing resource fails every request for the stylesheet until
    /// the process restarts.
    /// </summary>
    private static readonly Lazy<byte[]> Stylesheet = new(LoadStylesheet);

    /// <summary>
    /// Route values are bound to handler parameters by name, so {matchCode}, {playerId}, {poolId}
    /// and {file} must keep matching the signatures below. The parameters are strings on purpose:
    /// with a long, a value such as "abc" would be turned away by the framework with a 400 before
    /// the handler could answer with its own page.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/", () => Results.Redirect("/board"));
        app.MapGet("/board", Day);
        app.MapGet("/board/board.css", () => Results.Bytes(Stylesheet.Value, "text/css; charset=utf-8"));
        app.MapGet("/board/codes/{matchCode}", Code);
        app.MapGet("/board/players/{playerId}", Player);
        app.MapGet("/board/pools/{poolId}", Pool);
        app.MapGet("/board/replays/{file}", Replay);
    }

    private const int TopRatedLimit = 20;

    /// <summary>
    /// The day is the UTC calendar day, so the page starts afresh at midnight UTC wherever the
    /// visitor is. The clock is injected, which lets a test choose the day.
    /// </summary>
    private static async Task<IResult> Day(Leaderboard board, PoolReads pools, TimeProvider clock, CancellationToken ct)
    {
        var day = clock.GetUtcNow().UtcDateTime.Date;
        var scores = await board.DayBestAsync(day, ct);
        var codes = await board.DayCodesAsync(day, ct);
        var top = await pools.TopAsync(TopRatedLimit, ct);
        var page = new BoardHtml("Today's best, " + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        // The rated table doesn't depend on the day: it is left out when nobody is rated and shown
        // even when today has no scores.
        if (top.Count > 0)
        {
            page.Table("Top rated players", "Rank", "Player", "Rating", "Deviation", "Rated pools");
            foreach (var r in top)
                page.Raw("<tr>").Cell(h => h.Number(r.Rank), header: true)
                    .Cell(h => h.Link(BoardHtml.PlayerHref(r.PlayerId), r.DisplayName))
                    .Raw("<td class=\"number\">").Number((long)Math.Round(r.Rating)).Raw("</td>")
                    .Raw("<td class=\"number\">±").Number((long)Math.Round(r.Deviation)).Raw("</td>")
                    .Raw("<td class=\"number\">").Number(r.PoolsRated).Raw("</td></tr>\n");
            page.EndTable();
        }
        // One check governs both tables below: without a verified score today, the codes table is
        // left out as well, though its rows have been read.
        if (scores.Count == 0) page.Paragraph("No verified scores yet today.");
        else
        {
            page.Table("Best verified scores today", "Rank", "Player", "Score", "Match code", "Played", "Replay");
            foreach (var s in scores)
            {
                page.Raw("<tr>").Cell(h => h.Number(s.Rank), header: true)
                    .Cell(h => h.Link(BoardHtml.PlayerHref(s.PlayerId), s.DisplayName))
                    .Raw("<td class=\"number\">").Number(s.Score).Raw("</td>")
                    .Cell(h => h.Link(BoardHtml.CodeHref(s.MatchCode), s.MatchCode))
                    .Cell(h => h.Time(s.SubmittedAt))
                    .Cell(h => h.Link(BoardHtml.ReplayHref(s.EntryId), "Download", $"Download the replay of {s.DisplayName}'s {s.Score}"))
                    .Raw("</tr>\n");
            }
            page.EndTable();
            page.Table("Match codes played today", "Match code", "Time limit", "Map size", "Players", "Best score");
            foreach (var c in codes)
            {
                page.Raw("<tr>").Cell(h => h.Link(BoardHtml.CodeHref(c.MatchCode), c.MatchCode), header: true)
                    .Cell(h => h.Text(c.TimeLimit.ToString(CultureInfo.InvariantCulture) + " s"))
                    .Cell(h => h.Text(MapSizeName(c.MapSize)))
                    .Raw("<td class=\"number\">").Number(c.Players).Raw("</td>")
                    .Raw("<td class=\"number\">").Number(c.BestScore).Raw("</td></tr>\n");
            }
            page.EndTable();
        }
        return Html(page);
    }

    /// <summary>
    /// Three outcomes: a code that can't be normalised gives 404 without a query, a null ranking
    /// gives 404 too, and a ranking without lines is a known code whose page says there are no
    /// scores yet.
    /// </summary>
    private static async Task<IResult> Code(string matchCode, Rankings rankings, CancellationToken ct)
    {
        string? code = MatchCodes.TryNormalise(matchCode);
        var ranking = code == null ? null : await rankings.ReadAsync(code, CodeRankingLimit, ct);
        if (ranking == null) return NotFound("No such match code");
        var page = new BoardHtml("Match code " + ranking.MatchCode);
        if (ranking.Lines.Count == 0) page.Paragraph("No verified scores for this code yet.");
        else
        {
            // The caption takes Total rather than the number of rows, because at most
            // CodeRankingLimit lines are asked for: with 250 players it says 250 above 100 rows.
            page.Table(string.Create(CultureInfo.InvariantCulture, $"Ranking of {ranking.MatchCode}: {ranking.Total} players"), "Rank", "Player", "Score", "Replay");
            foreach (var line in ranking.Lines)
            {
                page.Raw("<tr>").Cell(h => h.Number(line.Rank), header: true)
                    .Cell(h => h.Link(BoardHtml.PlayerHref(line.PlayerId), line.DisplayName))
                    .Raw("<td class=\"number\">").Number(line.Score).Raw("</td>")
                    .Cell(h => h.Link(BoardHtml.ReplayHref(line.EntryId), "Download", $"Download the replay of {line.DisplayName}'s {line.Score}"))
                    .Raw("</tr>\n");
            }
            page.EndTable();
        }
        return Html(page);
    }

    private static async Task<IResult> Player(string playerId, Leaderboard board, PoolReads pools, CancellationToken ct)
    {
        // NumberStyles.None takes digits only, so "-1", "+5" and " 5" are refused, as is a number
        // too large for a long; "007" is read as 7.
        if (!long.TryParse(playerId, NumberStyles.None, CultureInfo.InvariantCulture, out long id)) return NotFound("No such player");
        var player = await board.PlayerAsync(id, ct);
        var rating = await pools.PlayerAsync(id, ct);
        // The page needs both records, so either one missing means 404. The rating history is
        // queried only after this check.
        if (player == null || rating == null) return NotFound("No such player");
        var page = new BoardHtml(player.DisplayName);
        page.Raw("<p>Best verified score: ").Raw(player.BestScore is int best ? best.ToString("N0", CultureInfo.InvariantCulture) : "none yet").Raw("</p>\n");
        RatingSection(page, rating, await pools.HistoryAsync(id, ct));
        if (player.Recent.Count == 0) page.Paragraph("No matches yet.");
        else
        {
            page.Table("Recent matches", "Played", "Match code", "Score", "Status", "Replay");
            foreach (var m in player.Recent)
            {
                page.Raw("<tr>").Cell(h => h.Time(m.SubmittedAt), header: true)
                    .Cell(h => h.Link(BoardHtml.CodeHref(m.MatchCode), m.MatchCode))
                    .Raw("<td class=\"number\">").Number(m.Score).Raw("</td>")
                    .Raw("<td class=\"status-").Text(m.Status).Raw("\">").Text(m.Status).Raw("</td>")
                    .Cell(h =>
                    {
                        // Only a verified match gets a link, in step with the route behind it,
                        // which looks up verified replays; any other status gets a dash.
                        if (m.Status == Submissions.Verified) h.Link(BoardHtml.ReplayHref(m.EntryId), "Download", $"Download the replay of {m.Score}");
                        else h.Text("—");
                    })
                    .Raw("</tr>\n");
            }
            page.EndTable();
        }
        return Html(page);
    }

    /// <summary>
    /// Writes up to three independent parts: the rating sentence when the player has a rank, the
    /// chart when there is history, and the table of recent pools. The return on an empty LastPools
    /// skips only the table, so anything added after it would be skipped too.
    /// </summary>
    private static void RatingSection(BoardHtml page, RatedProfile rating, IReadOnlyList<RatingPoint> history)
    {
        if (rating.Rank is int rank)
            page.Raw("<p>Rating: <strong>").Number((long)Math.Round(rating.Rating)).Raw("</strong> (±").Number((long)Math.Round(rating.Deviation))
                .Raw("), ").Text(Ordinal(rank)).Raw(" of ").Number(rating.RatedPlayers).Raw(" rated players, after ").Number(rating.PoolsRated)
                .Raw(rating.PoolsRated == 1 ? " rated pool.</p>\n" : " rated pools.</p>\n");
        else page.Paragraph("Not rated yet: a rating comes with the first matched pool that has two finishers.");
        if (history.Count > 0)
        {
            page.Raw("<figure class=\"chart\">\n<figcaption>Rating history: ").Text(RatingChart.Describe(history)).Raw("</figcaption>\n")
                .Raw(RatingChart.Svg(rating.DisplayName, history)).Raw("\n</figure>\n");
        }
        if (rating.LastPools.Count == 0) return;
        page.Table("Recent pools", "Pool", "Match code", "State", "Place", "Score", "Rating change");
        foreach (var l in rating.LastPools)
        {
            // The place column falls back on the status when there is no placing: placing 2 among
            // 5 finishers reads "2nd of 5", otherwise the status word stands there.
            page.Raw("<tr>").Cell(h => h.Link(PoolHref(l.PoolId), "Pool " + l.PoolId.ToString(CultureInfo.InvariantCulture)), header: true)
                .Cell(h => h.Text(l.MatchCode))
                .Cell(h => h.Text(l.State))
                .Cell(h => h.Text(l.Placing is int place ? Ordinal(place) + " of " + l.Finishers.ToString(CultureInfo.InvariantCulture) : l.Status))
                .Raw("<td class=\"number\">").Text(l.Score is int score ? score.ToString("N0", CultureInfo.InvariantCulture) : "—").Raw("</td>")
                .Cell(h => h.Text(Change(l.RatingBefore, l.RatingAfter)))
                .Raw("</tr>\n");
        }
        page.EndTable();
    }

    /// <summary>
    /// Parses the id by the same digits-only rule as Player, then shows one page for a pool in any
    /// state; standings that have no rank, score or rating yet get dashes.
    /// </summary>
    private static async Task<IResult> Pool(string poolId, PoolReads pools, CancellationToken ct)
    {
        if (!long.TryParse(poolId, NumberStyles.None, CultureInfo.InvariantCulture, out long id)) return NotFound("No such pool");
        var pool = await pools.FindAsync(id, ct);
        if (pool == null) return NotFound("No such pool");
        var page = new BoardHtml("Pool " + id.ToString(CultureInfo.InvariantCulture));
        // The wording follows the state: "open" counts players against capacity, "playing" counts
        // finishers against players, and every other state reads as decided, so a new state needs
        // its own arm here.
        page.Raw("<p>Match code ").Link(BoardHtml.CodeHref(pool.MatchCode), pool.MatchCode)
            .Raw(", ").Text(pool.Settings.TimeLimit.ToString(CultureInfo.InvariantCulture) + " s, " + MapSizeName(pool.Settings.MapSize) + " map")
            .Raw(". ").Text(pool.State switch
            {
                "open" => $"Taking players: {pool.Size} of {pool.Capacity} so far.",
                "playing" => $"Playing: {pool.Finished} of {pool.Size} have finished.",
                _ => $"Decided: {pool.Finished} of {pool.Size} finished.",
            }).Raw("</p>\n");
        page.Table("Standings", "Rank", "Player", "Score", "Status", "Rating before", "Rating after", "Change", "Replay");
        foreach (var s in pool.Standings)
        {
            page.Raw("<tr>").Cell(h => h.Text(s.Rank is int rank ? rank.ToString(CultureInfo.InvariantCulture) : "—"), header: true)
                .Cell(h => h.Link(BoardHtml.PlayerHref(s.PlayerId), s.DisplayName))
                .Raw("<td class=\"number\">").Text(s.Score is int score ? score.ToString("N0", CultureInfo.InvariantCulture) : "—").Raw("</td>")
                .Raw("<td class=\"status-").Text(s.Status).Raw("\">").Text(s.Status).Raw("</td>")
                .Raw("<td class=\"number\">").Text(s.RatingBefore is double b ? Math.Round(b).ToString("0", CultureInfo.InvariantCulture) : "—").Raw("</td>")
                .Raw("<td class=\"number\">").Text(s.RatingAfter is double a ? Math.Round(a).ToString("0", CultureInfo.InvariantCulture) : "—").Raw("</td>")
                .Raw("<td class=\"number\">").Text(Delta(s.RatingBefore, s.RatingAfter) ?? "—").Raw("</td>")
                .Cell(h =>
                {
                    // The link is built from the entry's id, not the submission's, since that is
                    // what Replay looks up.
                    if (s.Status == Submissions.Verified) h.Link(BoardHtml.ReplayHref(s.EntryId), "Download", $"Download the replay of {s.DisplayName}'s {s.Score}");
                    else h.Text("—");
                })
                .Raw("</tr>\n");
        }
        page.EndTable();
        return Html(page);
    }

    private static string PoolHref(long id) => "/board/pools/" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Delta gives a value only when both ratings exist, which is what makes after!.Value valid
    /// here. From 1500.4 to 1514.3 the cell reads "+14 → 1514".
    /// </summary>
    private static string Change(double? before, double? after) =>
        Delta(before, after) is { } delta ? delta + " → " + Math.Round(after!.Value).ToString("0", CultureInfo.InvariantCulture) : "—";

    /// <summary>"+14", "−14" or "±0", between the rounded ratings as the game shows them; null before the pool is decided.</summary>
    private static string? Delta(double? before, double? after)
    {
        if (before is not double b || after is not double a) return null;
        // Rounding comes before subtracting so that the change agrees with the two ratings shown
        // beside it: 1500.4 to 1501.6 shows as 1500 and 1502, hence +2, where the rounded raw
        // difference would be 1.
        long change = (long)Math.Round(a) - (long)Math.Round(b);
        // The sign is written by hand, with a true minus and a ± for zero, so Abs keeps the number
        // from bringing a second one.
        return (change > 0 ? "+" : change < 0 ? "−" : "±") + Math.Abs(change).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// 11, 12 and 13 are tested on the last two digits before the last digit decides: 21 gives
    /// "21st" and 102 "102nd", but 11 gives "11th" and 112 "112th".
    /// </summary>
    private static string Ordinal(int n) =>
        n.ToString(CultureInfo.InvariantCulture) + ((n % 100) is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" });

    /// <summary>
    /// The name must be an entry id in hyphenated "D" form followed by the extension in lower case;
    /// a bare ".coilreplay" leaves an empty id and gets the 404. Links made by BoardHtml.ReplayHref
    /// have to keep this shape.
    /// </summary>
    private static async Task<IResult> Replay(string file, Leaderboard board, CancellationToken ct)
    {
        const string extension = ".coilreplay";
        if (!file.EndsWith(extension, StringComparison.Ordinal) || !Guid.TryParseExact(file[..^extension.Length], "D", out var entry))
            return NotFound("No such replay");
        var bytes = await board.VerifiedReplayAsync(entry, ct);
        // The download name is rebuilt from the parsed id rather than copied from the request, so
        // it comes out the same however the id's letters were cased.
        return bytes == null ? NotFound("No such replay") : Results.File(bytes, "application/octet-stream", "coil-" + entry.ToString("D") + extension);
    }

    /// <summary>
    /// An unknown size shows as "?" instead of failing the whole page.
    /// </summary>
    private static string MapSizeName(int size) => size switch { 1 => "Small", 2 => "Medium", 3 => "Large", _ => "?" };

    /// <summary>
    /// The page is turned into text here, so it must be complete, with its tables ended, before
    /// this call.
    /// </summary>
    private static IResult Html(BoardHtml page, int status = StatusCodes.Status200OK) =>
        Results.Content(page.ToString(), "text/html; charset=utf-8", statusCode: status);

    /// <summary>
    /// A missing thing is answered with a readable page and a way back, but still with status 404,
    /// so programs see the failure too.
    /// </summary>
    private static IResult NotFound(string title) =>
        Html(new BoardHtml(title).Raw("<p><a href=\"/board\">Back to today's best</a></p>\n"), StatusCodes.Status404NotFound);

    /// <summary>
    /// The resource name must match the one the project embeds the file under, otherwise the stream
    /// is null and this throws. The copy to an array lets the stream be closed while the bytes are
    /// served again and again.
    /// </summary>
    private static byte[] LoadStylesheet()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("board/board.css")
            ?? throw new InvalidOperationException("The stylesheet is not embedded.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
