using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Coil.Server.Database;

namespace Coil.Server.Board;

/// <summary>
/// A player's rating before the first rated pool and after each as an inline SVG: a line of the ratings over a band of
/// their deviation, labelled axes, and a title and description a screen reader reads. Drawn by
/// the server; the page needs no script.
/// </summary>
public static class RatingChart
{
    public const int Width = 720, Height = 300;
    private const int Left = 64, Right = 20, Top = 20, Bottom = 48;

    public static string Svg(string playerName, IReadOnlyList<RatingPoint> points)
    {
        var enc = HtmlEncoder.Default;
        var svg = new StringBuilder();
        string name = enc.Encode(playerName);
        svg.Append(F($"<svg class=\"rating-chart\" viewBox=\"0 0 {Width} {Height}\" width=\"{Width}\" height=\"{Height}\" role=\"img\" aria-labelledby=\"chart-title chart-desc\" xmlns=\"http://www.w3.org/2000/svg\">\n"));
        svg.Append("<title id=\"chart-title\">Rating history of ").Append(name).Append("</title>\n");
        svg.Append("<desc id=\"chart-desc\">").Append(enc.Encode(Describe(points))).Append("</desc>\n");
        if (points.Count == 0) return svg.Append("</svg>").ToString();

        double low = points.Min(p => p.Rating - p.Deviation), high = points.Max(p => p.Rating + p.Deviation);
        // Round the scale out to whole hundreds so the grid lines fall on readable ratings.
        low = Math.Floor(low / 100) * 100;
        high = Math.Max(Math.Ceiling(high / 100) * 100, low + 100);
        double plotW = Width - Left - Right, plotH = Height - Top - Bottom;
        double X(int i) => Left + (points.Count == 1 ? plotW / 2 : plotW * i / (points.Count - 1));
        double Y(double rating) => Top + plotH * (high - rating) / (high - low);

        double step = Math.Max(100, Math.Ceiling((high - low) / 5 / 100) * 100);
        for (double r = low; r <= high + 0.5; r += step)
        {
            svg.Append(F($"<line class=\"grid\" x1=\"{Left}\" x2=\"{Width - Right}\" y1=\"{Y(r):0.#}\" y2=\"{Y(r):0.#}\"/>"));
            svg.Append(F($"<text class=\"axis\" x=\"{Left - 8}\" y=\"{Y(r) + 5:0.#}\" text-anchor=\"end\">{r:0}</text>\n"));
        }
        // The deviation band: rating ± deviation after each pool.
        var band = new StringBuilder();
        for (int i = 0; i < points.Count; i++) band.Append(F($"{X(i):0.#},{Y(points[i].Rating + points[i].Deviation):0.#} "));
        for (int i = points.Count - 1; i >= 0; i--) band.Append(F($"{X(i):0.#},{Y(points[i].Rating - points[i].Deviation):0.#} "));
        svg.Append("<polygon class=\"band\" points=\"").Append(band.ToString().TrimEnd()).Append("\"/>\n");
        var line = new StringBuilder();
        for (int i = 0; i < points.Count; i++) line.Append(F($"{X(i):0.#},{Y(points[i].Rating):0.#} "));
        svg.Append("<polyline class=\"line\" points=\"").Append(line.ToString().TrimEnd()).Append("\"/>\n");
        for (int i = 0; i < points.Count; i++)
            svg.Append(F($"<circle class=\"point\" cx=\"{X(i):0.#}\" cy=\"{Y(points[i].Rating):0.#}\" r=\"4\"><title>{(points[i].PoolId == 0 ? "Before the first" : "Pool " + points[i].PoolId.ToString(CultureInfo.InvariantCulture))}: {points[i].Rating:0}</title></circle>\n"));
        svg.Append(F($"<text class=\"axis\" x=\"{Left}\" y=\"{Height - 16}\">{points[0].DecidedAt:yyyy-MM-dd}</text>"));
        svg.Append(F($"<text class=\"axis\" x=\"{Width - Right}\" y=\"{Height - 16}\" text-anchor=\"end\">{points[^1].DecidedAt:yyyy-MM-dd}</text>\n"));
        svg.Append(F($"<text class=\"axis\" x=\"{Left + plotW / 2:0.#}\" y=\"{Height - 16}\" text-anchor=\"middle\">Rated pools, oldest to newest</text>\n"));
        return svg.Append("</svg>").ToString();
    }

    /// <summary>The chart in words: what its caption and its description say. The first point is the standing before the first pool.</summary>
    public static string Describe(IReadOnlyList<RatingPoint> points)
    {
        int pools = points.Count - 1;
        if (pools < 1) return "No rated pools yet.";
        var first = points[0];
        var last = points[^1];
        return F($"After {pools} rated {(pools == 1 ? "pool" : "pools")}: from {first.Rating:0} to {last.Rating:0} (±{last.Deviation:0}); highest {points.Max(p => p.Rating):0}, lowest {points.Min(p => p.Rating):0}.");
    }

    private static string F(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
