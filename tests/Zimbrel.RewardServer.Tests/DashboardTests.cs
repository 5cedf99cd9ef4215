#if !POSTGRES
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// The Grafana dashboard in deploy/grafana: valid JSON on a Prometheus data source variable,
/// every metric its queries name is one the server exports, by the names of a real scrape, and
/// every query runs on a real Prometheus scraping the server and finds data.
/// </summary>
public sealed partial class DashboardTests(MetricsServerFixture fixture) : IClassFixture<MetricsServerFixture>
{
    private static readonly string _file = RepositoryFiles.PathOf("deploy/grafana/zimbrel-reward-server.json");

    [GeneratedRegex(@"\bzimbrel_[a-z0-9_]+\b")]
    private static partial Regex MetricName();

    private static List<JsonElement> Panels(JsonElement dashboard) =>
        dashboard.GetProperty("panels").EnumerateArray().Where(p => p.GetProperty("type").GetString() != "row").ToList();

    [Fact]
    public void Every_panel_and_query_reads_the_prometheus_data_source_chosen_in_the_variable()
    {
        using var json = JsonDocument.Parse(File.ReadAllText(_file));
        var dashboard = json.RootElement;

        var variable = dashboard.GetProperty("templating").GetProperty("list").EnumerateArray()
            .Single(v => v.GetProperty("name").GetString() == "datasource");
        Assert.Equal(("datasource", "prometheus"), (variable.GetProperty("type").GetString(), variable.GetProperty("query").GetString()));
        var panels = Panels(dashboard);
        Assert.NotEmpty(panels);
        Assert.All(panels.SelectMany(p => p.GetProperty("targets").EnumerateArray().Select(t => t.GetProperty("datasource")).Append(p.GetProperty("datasource"))),
            source => Assert.Equal(("prometheus", "${datasource}"), (source.GetProperty("type").GetString(), source.GetProperty("uid").GetString())));
        Assert.Equal(panels.Count, panels.Select(p => p.GetProperty("id").GetInt32()).Distinct().Count());
    }

    private static List<string> Queries()
    {
        using var json = JsonDocument.Parse(File.ReadAllText(_file));
        return Panels(json.RootElement)
            .SelectMany(p => p.GetProperty("targets").EnumerateArray().Select(t => t.GetProperty("expr").GetString()!))
            .ToList();
    }

    /// <summary>Calls that make every series appear: requests and a refusal, writes (batch, commit, sync), coins both ways.</summary>
    private async Task MakeEveryFigureAsync()
    {
        var p = Player.New();
        var user = (await fixture.App.RegisteredAsync(p))["userid"]!.GetValue<long>();
        Assert.Equal(0, Reply.Code(await fixture.App.ClaimAsync(p, "50")));
        await fixture.FundAsync(p, user, 1000);
        var withdrawal = (await fixture.App.WithdrawAsync(p, "1", "9123456789"))["result"]![0]!["withdrawid"]!.GetValue<string>();
        await fixture.Operator.PostAsync($"operator/withdrawals/{withdrawal}/settle", new { outcome = "rejected" });
        Assert.Equal(2, Reply.Code(await fixture.App.ClaimAsync(p, "101")));
    }

    [Fact]
    public async Task Every_metric_the_dashboard_queries_is_in_a_scrape_of_the_server()
    {
        var queries = Queries();
        await MakeEveryFigureAsync();

        var exported = (await PrometheusScrape.TakeAsync(fixture.App.Http, ServerFixture.Token)).Names;

        Assert.All(queries, q => Assert.True(MetricName().IsMatch(q), $"no metric of the server in: {q}"));
        var queried = queries.SelectMany(q => MetricName().Matches(q).Select(m => m.Value)).ToHashSet();
        Assert.Empty(queried.Except(exported));
        // Every family the server exports has a panel.
        var families = exported.Where(n => n.StartsWith("zimbrel_", StringComparison.Ordinal))
            .Select(n => Regex.Replace(n, "_(bucket|sum|count)$", "")).ToHashSet();
        var unshown = families.Where(f => !queried.Any(q => q.StartsWith(f, StringComparison.Ordinal))).ToList();
        Assert.Empty(unshown);
    }

    [PrometheusFact]
    public async Task Every_query_of_the_dashboard_runs_on_a_real_prometheus_scraping_the_server_and_finds_data()
    {
        var port = ChildProcess.FreePort();
        var folder = Directory.CreateTempSubdirectory("zimbrel-prometheus-").FullName;
        await File.WriteAllTextAsync(Path.Combine(folder, "prometheus.yml"), $$"""
            global:
              scrape_interval: 1s
            scrape_configs:
              - job_name: zimbrel-reward-server
                authorization:
                  credentials: {{ServerFixture.Token}}
                static_configs:
                  - targets: ["{{fixture.Server.BaseAddress.Authority}}"]
            """);
        await using var prometheus = ChildProcess.Start(PrometheusFactAttribute.Program,
            ["--config.file=prometheus.yml", "--storage.tsdb.path=data", $"--web.listen-address=127.0.0.1:{port}"], folder);
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(10) };

        // Two rounds of calls a few scrapes apart, so every rate has two samples that differ.
        // Ready first: while it starts, Prometheus answers queries with a plain "Service Unavailable".
        await WaitForAsync(async () => (await http.GetAsync("-/ready")).IsSuccessStatusCode, prometheus);
        await WaitForAsync(async () => (await QueryAsync(http, "up == 1")).Count > 0, prometheus);
        await MakeEveryFigureAsync();
        await Task.Delay(TimeSpan.FromSeconds(3));
        await MakeEveryFigureAsync();
        await Task.Delay(TimeSpan.FromSeconds(3));

        // Grafana's variables as the dashboard would fill them in.
        var queries = Queries().Select(q => q.Replace("$__rate_interval", "30s", StringComparison.Ordinal)
            .Replace("$instance", ".*", StringComparison.Ordinal)).ToList();
        var empty = queries;
        // A slow machine may scrape late: the queries that found nothing yet are asked again for a while.
        for (var clock = Stopwatch.StartNew(); empty.Count > 0 && clock.Elapsed < TimeSpan.FromSeconds(20); await Task.Delay(1000))
        {
            var still = new List<string>();
            foreach (var query in empty)
            {
                if ((await QueryAsync(http, query)).Count == 0)
                    still.Add(query);
            }
            empty = still;
        }

        Assert.Empty(empty);
    }

    /// <summary>The result series of an instant query; fails on a query Prometheus refuses.</summary>
    private static async Task<JsonArray> QueryAsync(HttpClient http, string query)
    {
        using var response = await http.GetAsync("api/v1/query?query=" + Uri.EscapeDataString(query));
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.True(body["status"]!.GetValue<string>() == "success", $"{query}: {body}");
        return body["data"]!["result"]!.AsArray();
    }

    private static async Task WaitForAsync(Func<Task<bool>> ready, ChildProcess prometheus)
    {
        for (var clock = Stopwatch.StartNew(); clock.Elapsed < TimeSpan.FromSeconds(30); await Task.Delay(200))
        {
            Assert.False(prometheus.HasExited, string.Join("\n", prometheus.Output));
            try
            {
                if (await ready())
                    return;
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
        }
        throw new TimeoutException("Prometheus did not scrape the server: " + string.Join("\n", prometheus.Output.TakeLast(10)));
    }
}
#endif
