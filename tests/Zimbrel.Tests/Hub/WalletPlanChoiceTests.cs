/*
 * Puts two Paytm plans of the same coins and one PayPal plan on the server, then withdraws without
 * touching the dropdown. Both options read 1000, so only the plan recorded in the history tells
 * which one was sent.
 */
using System.Text.Json.Nodes;
using Zimbrel.Server;
using Zimbrel.Tests.Contract;

namespace Zimbrel.Tests.Hub;

/// <summary>Which plan a withdrawal names when the server offers two of one wallet at the same price (a server of its own: the plans are changed).</summary>
public sealed class WalletPlanChoiceTests(ContractServer server) : IClassFixture<ContractServer>
{
    [Fact]
    public async Task Of_two_plans_with_the_same_coins_the_withdrawal_names_the_first_in_reply_order()
    {
        await server.OperatorAsync(HttpMethod.Put, "operator/plans", new JsonArray(
            Plan(41, 1000, "10", "paytm"),
            Plan(42, 1000, "12", "paytm"),
            Plan(43, 2000, "1 USD", "paypal")));
        var offered = (await server.CallAsync<GetPlansResponce>(AppCall.GetPlans())).result!;
        // Settles the precondition: the reply lists 41 before 42, so the first in reply order is
        // 41.
        Assert.Equal(["41", "42"], offered.Where(p => p.plancoin == "1000").Select(p => p.planid));

        var player = await server.RegisteredAsync("twin");
        await server.FundAsync(player, 1000);
        using var scene = MenuScene.SignedIn(server, player, 1000);
        scene.Click(scene.Button("btnWallet"));
        scene.AwaitCall();
        Assert.Equal(["1000", "1000"], scene.Hub.PlanDropdown.Options);

        WalletTests.Type(scene, "9123456780");
        scene.Click(scene.Hub.WithdrawButton);
        scene.AwaitCall();

        var made = Assert.Single((await server.CallAsync<GetHistoryResponce>(AppCall.GetHistory(player))).result!);
        // Plan 42 would show 12 here, so the id and the rupees both tell the twins apart.
        Assert.Equal(("41", "10"), (made.planTableEntity!.planid, made.planTableEntity.rupess));
    }

    private static JsonObject Plan(int id, int coins, string rupees, string type) =>
        new() { ["id"] = id, ["coins"] = coins, ["rupees"] = rupees, ["paymentType"] = type };
}
