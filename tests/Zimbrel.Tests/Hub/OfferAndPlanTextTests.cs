/*
 * Compares the texts of the offer rows and the payout line with replies the tests fetch from the
 * same server themselves. The offers reach the hub through the store, so they are put there before
 * the panel opens. The plans are requested by the hub when the wallet opens, which is why that
 * test waits with AwaitCall.
 */
using Zimbrel.Engine.UI;
using Zimbrel.Server;
using Zimbrel.Tests.Contract;

namespace Zimbrel.Tests.Hub;

/// <summary>What the offers and the plans say they pay, from what the real server sends (seeded catalogue).</summary>
public sealed class OfferAndPlanTextTests(ContractServer server) : IClassFixture<ContractServer>
{
    [Fact]
    public async Task Each_offer_row_says_the_coins_its_install_pays()
    {
        var player = await server.RegisteredAsync("offer-text");
        using var scene = MenuScene.SignedIn(server, player, 0);
        var reply = await server.CallAsync<GetAddsResponce>(AppCall.GetAds(player));
        scene.Store.HandleGetAddResponce(reply);

        scene.Click(scene.Button("btnOffer"));

        // Rows waiting to be destroyed can still be listed as children, so they are left out
        // before counting.
        var rows = scene.Hub.OfferRows.Children.Where(r => r.ActiveSelf && !r.IsDestroyPending).ToList();
        Assert.Equal(reply.apps!.Count, rows.Count);
        Assert.Equal(
            reply.apps.Select(a => (a.aname ?? string.Empty, $"+{a.coin} coins")),
            rows.Select(r => (Text(r, 1), Text(r, 3))));
        // Makes sure the catalogue has an offer that pays something; otherwise rows reading "+0
        // coins" throughout would satisfy the comparison.
        Assert.Contains(reply.apps, a => a.coin > 0);
    }

    [Fact]
    public async Task The_withdraw_page_says_what_the_chosen_plan_pays_out_and_follows_the_choice()
    {
        var player = await server.RegisteredAsync("plan-text");
        using var scene = MenuScene.SignedIn(server, player, 0);
        var plans = (await server.CallAsync<GetPlansResponce>(AppCall.GetPlans())).result!;
        // The server's order is kept, because dropdown entry 1 is later compared with paytm[1].
        // The catalogue therefore needs two paytm plans or more.
        var paytm = plans.Where(p => p.paymenttype == "paytm").ToList();
        var paypal = plans.First(p => p.paymenttype == "paypal");
        var hub = scene.Hub;

        scene.Click(scene.Button("btnWallet"));
        scene.AwaitCall();
        Assert.Equal("Pays out Rs " + paytm[0].rupess, hub.PlanPayout!.Text);

        hub.PlanDropdown.Value = 1;
        scene.Host.Step();
        Assert.Equal(paytm[1].plancoin, hub.PlanDropdown.CaptionLabel!.Text);
        Assert.Equal("Pays out Rs " + paytm[1].rupess, hub.PlanPayout.Text);

        // PayPal's amounts carry their currency.
        scene.Click(hub.PayPalOption);
        Assert.Equal("Pays out " + paypal.rupess, hub.PlanPayout.Text);
        Assert.Contains("USD", paypal.rupess, StringComparison.Ordinal);
    }

    /// <summary>
    /// In an offer row, child 1 carries the name and child 3 the coins.
    /// </summary>
    private static string Text(Engine.Scenes.GameObject row, int child) => row.GetChild(child).GetComponent<Label>()!.Text;
}
