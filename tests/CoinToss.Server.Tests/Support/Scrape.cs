using System.Globalization;

namespace CoinToss.Server.Tests.Support;

/// <summary>One /metrics answer, read the way a Prometheus scraper reads the text format.</summary>
internal sealed class Scrape(string text)
{
    public string Text { get; } = text;

    public static async Task<Scrape> TakeAsync(HttpClient http, Uri baseUrl)
    {
        using var response = await http.GetAsync(new Uri(baseUrl, "/metrics"));
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return new Scrape(await response.Content.ReadAsStringAsync());
    }

    /// <summary>The value of the sample with exactly these labels (in the exporter's order), 0 when absent.</summary>
    public double Value(string name, string labels = "")
    {
        var prefix = labels.Length == 0 ? name + " " : name + "{" + labels + "} ";
        var line = Text.Split('\n').FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
        return line is null ? 0 : double.Parse(line[prefix.Length..], CultureInfo.InvariantCulture);
    }

    /// <summary>Every label value that <paramref name="label"/> takes on the samples of a metric family.</summary>
    public IReadOnlySet<string> LabelValues(string name, string label) =>
        Text.Split('\n')
            .Where(l => l.StartsWith(name, StringComparison.Ordinal) && l.Contains('{', StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf('{', StringComparison.Ordinal) + 1)..l.IndexOf('}', StringComparison.Ordinal)])
            .SelectMany(labels => labels.Split(','))
            .Where(pair => pair.StartsWith(label + "=\"", StringComparison.Ordinal))
            .Select(pair => pair[(label.Length + 2)..^1])
            .ToHashSet(StringComparer.Ordinal);
}
