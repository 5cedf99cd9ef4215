#if !POSTGRES
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// The Grafana dashboard in deploy/grafana: valid JSON on a Prometheus data source variable, and
/// every metric its queries name is one the server exports, by the names of a real scrape.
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

    [Fact]
    public async Task Every_metric_the_dashboard_queries_is_in_a_scrape_of_the_server()
    {
        using var json = JsonDocument.Parse(File.ReadAllText(_file));
        var queries = Panels(json.RootElement)
            .SelectMany(p => p.GetProperty("targets").EnumerateArray().Select(t => t.GetProperty("expr").GetString()!))
            .ToList();
        // Calls that make every series appear: requests, writes (batch, commit, sync), coins both ways.
        var p = Player.New();
        var user = (await fixture.App.RegisteredAsync(p))["userid"]!.GetValue<long>();
        Assert.Equal(0, Reply.Code(await fixture.App.ClaimAsync(p, "50")));
        await fixture.FundAsync(p, user, 1000);
        var withdrawal = (await fixture.App.WithdrawAsync(p, "1", "9123456789"))["result"]![0]!["withdrawid"]!.GetValue<string>();
        await fixture.Operator.PostAsync($"operator/withdrawals/{withdrawal}/settle", new { outcome = "rejected" });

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
}
#endif
