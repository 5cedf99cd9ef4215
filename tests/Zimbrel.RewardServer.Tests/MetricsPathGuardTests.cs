using System.Net;

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// Every address the router takes to the metrics exporter is behind the operator guard, not only
/// the one spelling the guard was written with: routing matches a trailing slash and any case.
/// </summary>
public sealed class MetricsPathGuardTests(MetricsServerFixture fixture) : IClassFixture<MetricsServerFixture>
{
    [Theory]
    [InlineData("metrics/")]
    [InlineData("METRICS/")]
    [InlineData("Metrics")]
    public async Task Another_spelling_of_the_path_is_refused_without_the_token(string path)
    {
        using var http = new HttpClient { BaseAddress = fixture.Server.BaseAddress };

        using var response = await http.GetAsync(path);
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.DoesNotContain("zimbrel_requests_total", text, StringComparison.Ordinal);
    }
}
