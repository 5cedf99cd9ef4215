using System.Net;

namespace Zimbrel.RewardServer.Tests;

/// <summary>Operator edits of bands, plans and advert ids, on a server of their own.</summary>
public sealed class CatalogEditTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private readonly AppClient _app = fixture.App;

    [Fact]
    public async Task Edited_bands_plans_and_advert_ids_reach_the_app_and_bad_edits_keep_the_old_ones()
    {
        await fixture.Operator.PutAsync("operator/bands", new[] { new { min = 0, max = 49, coins = 2 }, new { min = 50, max = 100, coins = 20 } });
        await fixture.Operator.PutAsync("operator/plans", new[] { new { id = 7, coins = 300, rupees = "3", paymentType = "paytm" } });
        await fixture.Operator.PutAsync("operator/ads", new { bannerId = "banner-2", interstitialId = "inter-2", videoId = "video-2", nativeId = "native-2" });
        var (overlap, _) = await fixture.Operator.SendAsync(HttpMethod.Put, "operator/bands",
            new[] { new { min = 0, max = 60, coins = 1 }, new { min = 50, max = 100, coins = 1 } });
        var (badPlan, _) = await fixture.Operator.SendAsync(HttpMethod.Put, "operator/plans",
            new[] { new { id = 8, coins = 300, rupees = "3", paymentType = "bank" } });

        Assert.Equal(HttpStatusCode.BadRequest, overlap);
        Assert.Equal(HttpStatusCode.BadRequest, badPlan);
        var p = Player.New();
        var user = await _app.RegisteredAsync(p);
        Assert.Equal(20, (await _app.ClaimAsync(p, "75"))["result"]![0]!["coins"]!.GetValue<int>());
        var plans = (await _app.CallAsync("GetPlans"))["result"]!.AsArray();
        Assert.Equal("7", Assert.Single(plans)!["planid"]!.GetValue<string>());
        var ads = await _app.CallAsync("GetAds", ("googleUserId", p.GoogleUserId), ("userId", user["userid"]!.ToString()));
        Assert.Equal("inter-2", ads["result"]![0]!["interstilid"]!.GetValue<string>());
        Assert.Equal(2, ads["rewardapp"]!.AsArray().Count);
    }

    public static TheoryData<string> ListEdits => new() { "operator/offers", "operator/bands", "operator/plans" };

    [Theory]
    [MemberData(nameof(ListEdits))]
    public async Task A_list_edit_with_a_null_entry_is_refused_and_keeps_the_catalogue(string path)
    {
        var (_, before) = await fixture.Operator.GetAsync("operator/catalog");

        var (status, body) = await fixture.Operator.SendAsync(HttpMethod.Put, path, new object?[] { null });

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("null", body!["error"]!.GetValue<string>());
        var (_, after) = await fixture.Operator.GetAsync("operator/catalog");
        Assert.Equal(before!.ToJsonString(), after!.ToJsonString());
    }
}
