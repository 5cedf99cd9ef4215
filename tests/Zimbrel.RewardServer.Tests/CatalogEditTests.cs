/*
 * Edits the catalogue through the operator endpoints, then checks what the app is served or that a
 * refused edit changed nothing. The tests share one server, and an accepted edit stays in force
 * for those that run later. So each test puts the data it relies on, or reads the current state
 * first and compares against that. Typed edits go through the fixture's operator client, while
 * SendJsonAsync posts raw JSON text that must arrive exactly as written.
 */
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
        await fixture.Operator.PutAsync("operator/ads", new { googleAppId = "app-2", bannerId = "banner-2", interstitialId = "inter-2", videoId = "video-2", nativeId = "native-2" });
        // Scores 50 to 60 would fall in both bands, which is why the set is refused. Its coins
        // differ from those of the good set, so a wrongly stored edit would show in the claim
        // below.
        var (overlap, _) = await fixture.Operator.SendAsync(HttpMethod.Put, "operator/bands",
            new[] { new { min = 0, max = 60, coins = 1 }, new { min = 50, max = 100, coins = 1 } });
        var (badPlan, _) = await fixture.Operator.SendAsync(HttpMethod.Put, "operator/plans",
            new[] { new { id = 8, coins = 300, rupees = "3", paymentType = "bank" } });

        Assert.Equal(HttpStatusCode.BadRequest, overlap);
        Assert.Equal(HttpStatusCode.BadRequest, badPlan);
        var p = Player.New();
        var user = await _app.RegisteredAsync(p);
        // A score of 75 lies in the 50 to 100 band and pays 20; had the overlapping bands replaced
        // the good ones, it would pay 1.
        Assert.Equal(20, (await _app.ClaimAsync(p, "75"))["result"]![0]!["coins"]!.GetValue<int>());
        var plans = (await _app.CallAsync("GetPlans"))["result"]!.AsArray();
        // The one plan left is id 7, so the refused plan 8 neither replaced it nor joined it. The
        // id is sent as a number and reaches the app as a string.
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

        // Serialises to [null], a list that is valid JSON and not empty, so the entry itself has
        // to be what is refused.
        var (status, body) = await fixture.Operator.SendAsync(HttpMethod.Put, path, new object?[] { null });

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("null", body!["error"]!.GetValue<string>());
        var (_, after) = await fixture.Operator.GetAsync("operator/catalog");
        Assert.Equal(before!.ToJsonString(), after!.ToJsonString());
    }

    public static TheoryData<string, string, string> BadOperatorInput => new()
    {
        { "PUT", "operator/offers", "[]" },
        { "PUT", "operator/bands", "[]" },
        { "PUT", "operator/plans", "[]" },
        { "PUT", "operator/bands", "[{}]" },
        { "PUT", "operator/ads", "{}" },
        { "PUT", "operator/ads", """{"googleAppId":"a","bannerId":" ","interstitialId":"i","videoId":"v","nativeId":"n"}""" },
        { "PUT", "operator/offers", """[{"package":"org.x","name":"X","url":"javascript:alert(1)","coins":5}]""" },
        { "PUT", "operator/offers", """[{"package":"org.x","name":"X","url":"https://example.org","coinz":5,"coins":5}]""" },
        { "PUT", "operator/offers", """[{"package":"org.x","name":"X\u0000","url":"https://example.org","coins":5}]""" },
        { "PUT", "operator/plans", """[{"id":9,"coins":10,"rupees":"","paymentType":"paytm"}]""" },
        { "POST", "operator/queries/1/answer", """{"answer":"Fine\u0000"}""" },
        { "POST", "operator/push", """{"title":"Bad\u0007","body":"x"}""" },
        { "POST", "operator/push", "{\"title\":\"" + new string('t', 101) + "\",\"body\":\"x\"}" },
        { "POST", "operator/push", "{\"title\":\"" + new string('t', 900_000) + "\",\"body\":\"x\"}" },
    };

    [Theory]
    [MemberData(nameof(BadOperatorInput))]
    public async Task Operator_input_that_would_blank_or_corrupt_what_players_see_is_refused(string method, string path, string json)
    {
        var (_, before) = await fixture.Operator.GetAsync("operator/catalog");

        var status = await SendJsonAsync(new HttpMethod(method), path, json);

        // The range takes in both 400 for bad content and 413 for a body that is too large, as the
        // 900,000-letter title may cause. A success or a server error falls outside it.
        Assert.InRange((int)status, 400, 413);
        var (_, after) = await fixture.Operator.GetAsync("operator/catalog");
        Assert.Equal(before!.ToJsonString(), after!.ToJsonString());
    }

    [Fact]
    public async Task An_empty_plan_list_with_the_explicit_flag_withdraws_every_plan()
    {
        // The same "[]" without the flag is among the refused inputs above. No plan is put back
        // afterwards, so a test that needs plans must put its own.
        var status = await SendJsonAsync(HttpMethod.Put, "operator/plans?allowEmpty=true", "[]");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Empty((await _app.CallAsync("GetPlans"))["result"]!.AsArray());
    }

    [Fact]
    public async Task A_claim_reply_says_whether_every_offer_is_done_through_installs_and_offer_edits()
    {
        var p = Player.New();
        var id = (await _app.RegisteredAsync(p))["userid"]!.GetValue<long>();
        bool Done(System.Text.Json.Nodes.JsonNode reply) => reply["result"]![0]!["taskstatus"]!.GetValue<bool>();

        // The three claims use different scores, 10, 11 and 12, so that none is taken for a repeat
        // of the one before.
        var before = Done(await _app.ClaimAsync(p, "10"));
        // Inactive offers are skipped, and the claim that follows must report true without them.
        foreach (var offer in (await fixture.Operator.OffersAsync()).Where(o => o.Active))
            await _app.InstallAsync(p, id, offer.Package);
        var allInstalled = Done(await _app.ClaimAsync(p, "11"));
        // Funding another player adds an offer this one has not installed.
        var other = Player.New();
        await fixture.FundAsync(other, (await _app.RegisteredAsync(other))["userid"]!.GetValue<long>(), 5);
        var newOffer = Done(await _app.ClaimAsync(p, "12"));

        // Nothing installed gives false, every active offer installed gives true, and one new
        // offer turns it back to false, so the flag follows the current offers and doesn't stick
        // once reached.
        Assert.Equal((false, true, false), (before, allInstalled, newOffer));
    }

    private async Task<HttpStatusCode> SendJsonAsync(HttpMethod method, string path, string json)
    {
        using var request = new HttpRequestMessage(method, path)
        {
            Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json"),
        };
        // The token is set on this request and not on the shared client, whose app calls must go
        // on without operator rights.
        request.Headers.Authorization = new("Bearer", ServerFixture.Token);
        using var response = await _app.Http.SendAsync(request);
        return response.StatusCode;
    }
}
