/*
 * Builds a page front to back in one StringBuilder. The constructor writes the head and opens the
 * main element, callers chain methods that append in call order, and ToString adds the closing
 * part. Nothing tracks open elements, so a caller must close what it opens, such as pairing Table
 * with EndTable and writing the row tags itself.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Coil.Server.Board;

/// <summary>
/// Writes a public page: one layout, and every text that comes from a player or the database
/// encoded on the way in (<see cref="Text"/>, <see cref="Link"/>), so no name can become markup.
/// </summary>
public sealed class BoardHtml
{
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Default;
    private readonly StringBuilder html = new();

    public BoardHtml(string title)
    {
        html.Append("<!DOCTYPE html>\n<html lang=\"en\">\n<head>\n<meta charset=\"utf-8\">\n")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n<title>");
        // The title is written twice, in the head and as the page heading, and encoded each time.
        Text(title).Raw(" · Coil</title>\n<link rel=\"stylesheet\" href=\"/board/board.css\">\n</head>\n<body>\n")
            .Raw("<header><nav aria-label=\"Site\"><a class=\"home\" href=\"/board\">Coil leaderboard</a></nav></header>\n<main>\n<h1>");
        Text(title).Raw("</h1>\n");
    }

    /// <summary>
    /// Appends without encoding, so pass only fixed markup or text whose characters are known;
    /// names belong in Text.
    /// </summary>
    public BoardHtml Raw(string markup)
    {
        html.Append(markup);
        return this;
    }

    public BoardHtml Text(string text)
    {
        html.Append(Encoder.Encode(text));
        return this;
    }

    /// <summary>
    /// Groups digits the same way on any server culture: 1234567 becomes 1,234,567.
    /// </summary>
    public BoardHtml Number(long value) => Raw(value.ToString("N0", CultureInfo.InvariantCulture));

    /// <summary>
    /// The UTC suffix is fixed text and nothing is converted, so the value must already be in UTC.
    /// </summary>
    public BoardHtml Time(DateTime utc) =>
        Raw("<time datetime=\"").Text(utc.ToString("O", CultureInfo.InvariantCulture)).Raw("\">")
            .Text(utc.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)).Raw(" UTC</time>");

    public BoardHtml Link(string href, string text, string? label = null)
    {
        // The address is encoded here for the attribute only; escaping for the URL itself is done
        // earlier, as in CodeHref.
        Raw("<a href=\"").Text(href).Raw("\"");
        if (label != null) Raw(" aria-label=\"").Text(label).Raw("\"");
        return Raw(">").Text(text).Raw("</a>");
    }

    public BoardHtml Paragraph(string text) => Raw("<p>").Text(text).Raw("</p>\n");

    /// <summary>Opens a table with its caption and column headers; rows follow, then <see cref="EndTable"/>.</summary>
    public BoardHtml Table(string caption, params string[] columns)
    {
        Raw("<table>\n<caption>").Text(caption).Raw("</caption>\n<thead><tr>");
        foreach (string column in columns) Raw("<th scope=\"col\">").Text(column).Raw("</th>");
        return Raw("</tr></thead>\n<tbody>\n");
    }

    public BoardHtml EndTable() => Raw("</tbody>\n</table>\n");

    /// <summary>
    /// The callback writes into this same builder between the opening and closing tags, so it must
    /// finish its output before it returns.
    /// </summary>
    public BoardHtml Cell(Action<BoardHtml> content, bool header = false)
    {
        Raw(header ? "<th scope=\"row\">" : "<td>");
        content(this);
        return Raw(header ? "</th>" : "</td>");
    }

    /// <summary>
    /// Escaping keeps a code within one path segment: A/B becomes A%2FB.
    /// </summary>
    public static string CodeHref(string code) => "/board/codes/" + Uri.EscapeDataString(code);
    public static string PlayerHref(long id) => "/board/players/" + id.ToString(CultureInfo.InvariantCulture);
    public static string ReplayHref(Guid entry) => "/board/replays/" + entry.ToString("D") + ".coilreplay";

    /// <summary>
    /// Leaves the builder unchanged, so a second call gives the same page rather than a second
    /// footer.
    /// </summary>
    public override string ToString() =>
        html + "</main>\n<footer><p>Scores count once the server has re-played the match from its replay. "
        + "Watch a downloaded replay from a checkout of the game with <code>dotnet run --project src/Coil.Desktop -- --replay FILE</code>.</p></footer>\n</body>\n</html>\n";
}
