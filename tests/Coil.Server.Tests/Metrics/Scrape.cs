using System.Globalization;

namespace Coil.Server.Tests.Metrics;

/// <summary>A scrape of /metrics read as Prometheus reads it: one sample per line, name{labels} value.</summary>
public sealed class Scrape(string text)
{
    public string Text { get; } = text;

    public static async Task<Scrape> OfAsync(HttpClient client, Uri address)
    {
        using var answer = await client.GetAsync(new Uri(address, "/metrics"));
        answer.EnsureSuccessStatusCode();
        Assert.StartsWith("text/plain", answer.Content.Headers.ContentType?.MediaType, StringComparison.Ordinal);
        return new Scrape(await answer.Content.ReadAsStringAsync());
    }

    /// <summary>The sum of the samples of <paramref name="name"/> whose labels include every one of <paramref name="labels"/>; null when none.</summary>
    public double? Value(string name, params (string Label, string Value)[] labels)
    {
        double? sum = null;
        foreach (string line in Text.Split('\n'))
        {
            if (line.StartsWith('#') || line.Length == 0) continue;
            int brace = line.IndexOf('{', StringComparison.Ordinal);
            int space = line.LastIndexOf(' ');
            string sampleName = brace >= 0 ? line[..brace] : line[..space];
            if (sampleName != name) continue;
            string labelText = brace >= 0 ? line[brace..(line.LastIndexOf('}') + 1)] : "";
            if (!labels.All(l => labelText.Contains($"{l.Label}=\"{l.Value}\"", StringComparison.Ordinal))) continue;
            sum = (sum ?? 0) + double.Parse(line[(space + 1)..], CultureInfo.InvariantCulture);
        }
        return sum;
    }
}
