using System.Globalization;
using System.Net;

namespace Zimbrel.RewardServer.Tests;

/// <summary>One scrape of <c>/metrics</c> in the Prometheus text format: each sample's name, labels and value.</summary>
public sealed class PrometheusScrape
{
    private PrometheusScrape(List<(string Name, Dictionary<string, string> Labels, double Value)> samples) => Samples = samples;

    public IReadOnlyList<(string Name, Dictionary<string, string> Labels, double Value)> Samples { get; }

    /// <summary>The metric families named in the scrape (a histogram's <c>_bucket</c>, <c>_sum</c> and <c>_count</c> series each count).</summary>
    public IReadOnlySet<string> Names => Samples.Select(s => s.Name).ToHashSet();

    public static async Task<PrometheusScrape> TakeAsync(HttpClient http, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "metrics");
        request.Headers.Authorization = new("Bearer", token);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"/metrics: {response.StatusCode} {text}");
        return Parse(text);
    }

    public static PrometheusScrape Parse(string text)
    {
        var samples = new List<(string, Dictionary<string, string>, double)>();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (line.StartsWith('#'))
                continue;
            var brace = line.IndexOf('{');
            var space = line.LastIndexOf(' ');
            var labels = new Dictionary<string, string>();
            string name;
            if (brace < 0)
                name = line[..line.IndexOf(' ')];
            else
            {
                name = line[..brace];
                var body = line[(brace + 1)..line.LastIndexOf('}')];
                // Label values here hold no commas or quotes of their own.
                foreach (var pair in body.Split(',', StringSplitOptions.RemoveEmptyEntries))
                {
                    var equals = pair.IndexOf('=');
                    labels[pair[..equals]] = pair[(equals + 1)..].Trim('"');
                }
            }
            samples.Add((name, labels, double.Parse(line[(space + 1)..], CultureInfo.InvariantCulture)));
        }
        return new PrometheusScrape(samples);
    }

    /// <summary>The sum of the samples of <paramref name="name"/> whose labels include all of <paramref name="labels"/> ("key=value").</summary>
    public double Sum(string name, params string[] labels) =>
        Samples.Where(s => s.Name == name && labels.All(l => s.Labels.GetValueOrDefault(l[..l.IndexOf('=')]) == l[(l.IndexOf('=') + 1)..]))
            .Sum(s => s.Value);
}
