/*
 * Plays the game's and hub's calls through to the server and checks both the reply and what later
 * calls show of it. A test registers a player, funds it with an install reward where it needs
 * coins, makes its calls through AppCall and then reads the balance, history or configuration
 * back. Expected amounts come from DeploySeed or from earlier replies, so changed seed values
 * carry over. All tests of the class share one server, which is why each uses a player of its own.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Zimbrel.Server;
using Zimbrel.Tests.Store;

namespace Zimbrel.Tests.Contract;

/// <summary>The game's and the hub's calls against the real server: coins, plans, withdrawals, offers, help queries.</summary>
public sealed class HubContractTests(ContractServer server) : IClassFixture<ContractServer>
{
    /// <summary>
    /// Each score must lie in exactly one seeded band, since DeploySeed.CoinsFor throws when none
    /// or several cover it. The pair 10 and 11 checks two neighbouring scores.
    /// </summary>
    public static TheoryData<int> Scores => new() { 0, 10, 11, 50, 100 };

    [Theory]
    [MemberData(nameof(Scores))]
    public async Task A_coin_claim_shows_the_band_s_coins_as_text_and_the_new_balance(int score)
    {
        var player = await server.RegisteredAsync("claim");

        // A second round with another score: the same score at once would be taken for a retry.
        var nextScore = score == 100 ? 0 : 100;
        // For score 50 the second claim is 100; for 100 it is 0, so the two always differ.
        var first = await server.CallAsync<CoinResult>(AppCall.GetCoins(player, score));
        var second = await server.CallAsync<CoinResult>(AppCall.GetCoins(player, nextScore));

        var coins = DeploySeed.CoinsFor(score);
        Assert.Equal(0, first.errorResult![0].errorcode);
        Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), first.result![0].coins?.ToString());
        Assert.Equal(coins, first.walletEntity![0].walletamount);
        // The wallet adds up over rounds, while the first reply shows only the first claim's
        // coins.
        Assert.Equal(coins + DeploySeed.CoinsFor(nextScore), second.walletEntity![0].walletamount);
    }

    [Fact]
    public async Task The_plans_come_in_reply_order_cheapest_first_with_the_payment_types_the_app_compares()
    {
        var reply = await server.CallAsync<GetPlansResponce>(AppCall.GetPlans());

        Assert.Equal(0, reply.errorResult![0].errorcode);
        // Sorts by number before turning the values into text, because as text "1000" would come
        // before "500". Plans of equal price follow their id.
        var expected = DeploySeed.Plans
            .OrderBy(p => p["coins"]!.GetValue<int>()).ThenBy(p => p["id"]!.GetValue<int>())
            .Select(p => (Text(p["id"]!), Text(p["coins"]!), p["rupees"]!.GetValue<string>(), p["paymentType"]!.GetValue<string>()));
        Assert.Equal(expected, reply.result!.Select(p => (p.planid!, p.plancoin!, p.rupess!, p.paymenttype!)));
        Assert.All(reply.result!, p => Assert.Contains(p.paymenttype, new[] { "paytm", "paypal" }));
    }

    [Fact]
    public async Task Withdrawals_debit_the_wallet_are_pending_and_listed_newest_first()
    {
        var player = await server.RegisteredAsync("withdraw");
        // The 5000 coins must cover both withdrawals below, or the second would be refused and
        // have no result to read.
        await server.FundAsync(player, 5000);
        var plans = (await server.CallAsync<GetPlansResponce>(AppCall.GetPlans())).result!;
        // The reply lists plans cheapest first, so First takes the cheapest plan of each payment
        // type.
        var paytm = plans.First(p => p.paymenttype == "paytm");
        var paypal = plans.First(p => p.paymenttype == "paypal");

        var first = await server.CallAsync<WithdrawResponce>(AppCall.WithdrawCoins(player, int.Parse(paytm.planid!), "9123456780"));
        var second = await server.CallAsync<WithdrawResponce>(AppCall.WithdrawCoins(player, int.Parse(paypal.planid!), "payee@example.org"));
        var history = await server.CallAsync<GetHistoryResponce>(AppCall.GetHistory(player));

        Assert.Equal((0, 0), (first.errorResult![0].errorcode, second.errorResult![0].errorcode));
        var made = first.result![0];
        Assert.Equal(("Pending", "9123456780", "paytm", paytm.planid), (made.withdrawstatus, made.mobilenumber, made.planTableEntity!.paymenttype, made.planTableEntity.planid));
        // Both plans' prices are taken off at once, while the withdrawals are still pending.
        var left = 5000 - int.Parse(paytm.plancoin!) - int.Parse(paypal.plancoin!);
        Assert.Equal(left, second.walletEntity![0].walletamount);
        Assert.Equal(left, await server.BalanceAsync(player));
        Assert.Equal(0, history.errorResult![0].errorcode);
        // The later withdrawal comes first, so the ids are expected in the reverse of the order in
        // which they were made.
        Assert.Equal(new[] { second.result![0].withdrawid, made.withdrawid }, history.result!.Select(h => h.withdrawid));
        Assert.Equal(new[] { "paypal", "paytm" }, history.result!.Select(h => h.planTableEntity!.paymenttype));
        Assert.All(history.result!, h => Assert.Equal("Pending", h.withdrawstatus));
    }

    [Fact]
    public async Task A_rejected_withdrawal_shows_in_the_history_and_its_coins_come_back()
    {
        var player = await server.RegisteredAsync("rejected");
        await server.FundAsync(player, 1500);
        var plan = (await server.CallAsync<GetPlansResponce>(AppCall.GetPlans())).result!.First(p => p.paymenttype == "paytm");
        var made = await server.CallAsync<WithdrawResponce>(AppCall.WithdrawCoins(player, int.Parse(plan.planid!), "9123456780"));

        // The operator settles by the withdrawal id that the app got in its reply, so the test
        // needs no look into the database.
        await server.OperatorAsync(HttpMethod.Post, $"operator/withdrawals/{made.result![0].withdrawid}/settle",
            new JsonObject { ["outcome"] = "rejected" });

        var history = await server.CallAsync<GetHistoryResponce>(AppCall.GetHistory(player));
        Assert.Equal("Rejected", history.result![0].withdrawstatus);
        // The full 1500 is back, the amount before the plan's price was taken off.
        Assert.Equal(1500, await server.BalanceAsync(player));
    }

    /// <summary>
    /// The first column is more than a label: the test compares it to decide whether the player
    /// gets coins, so its wording must match there.
    /// </summary>
    public static TheoryData<string, int, string> RefusedWithdrawals => new()
    {
        { "more coins than the wallet holds", 1, "9123456780" },
        { "a plan that does not exist", 999, "9123456780" },
        { "a Paytm number of 9 digits", 1, "912345678" },
        { "a PayPal plan with a phone number", 4, "9123456780" },
    };

    [Theory]
    [MemberData(nameof(RefusedWithdrawals))]
    public async Task A_refused_withdrawal_has_a_non_zero_code_and_leaves_the_balance(string why, int planId, string account)
    {
        var player = await server.RegisteredAsync("refusedwithdraw");
        // The other rows get 3000 coins, so that an empty wallet is not the reason for their
        // refusal. The first row keeps the wallet of a new player.
        if (why != "more coins than the wallet holds")
            await server.FundAsync(player, 3000);
        var before = await server.BalanceAsync(player);

        var reply = await server.CallAsync<WithdrawResponce>(AppCall.WithdrawCoins(player, planId, account));

        Assert.True(reply.errorResult![0].errorcode != 0, why);
        Assert.Equal(before, await server.BalanceAsync(player));
        // A refusal must leave no entry in the history either, not even a rejected one.
        Assert.Empty((await server.CallAsync<GetHistoryResponce>(AppCall.GetHistory(player))).result!);
    }

    [Fact]
    public async Task An_install_report_credits_the_offer_once_and_the_next_configuration_lists_it_as_rewarded()
    {
        var player = await server.RegisteredAsync("installer");
        // The offer is taken from the player's own configuration, so the report sends back just
        // what the app would have been given.
        var offer = (await server.CallAsync<GetAddsResponce>(AppCall.GetAds(player))).apps![0];

        var reply = await server.CallAsync<SaveUserAppResponce>(AppCall.SaveUserApp(player, offer));
        var again = await server.CallAsync<SaveUserAppResponce>(AppCall.SaveUserApp(player, offer));
        var config = await server.CallAsync<GetAddsResponce>(AppCall.GetAds(player));

        Assert.Equal(0, reply.errorResult![0].errorcode);
        var rewarded = reply.result![0];
        // The offer holds its coins as a number, but the reward reply gives them as text.
        Assert.Equal((offer.aid, offer.package, offer.coin.ToString(CultureInfo.InvariantCulture)), (rewarded.aid, rewarded.package, rewarded.coin));
        Assert.Equal(offer.coin, reply.walletEntity![0].walletamount);
        // The second report is refused with an error code, and the balance below still shows a
        // single credit.
        Assert.NotEqual(0, again.errorResult![0].errorcode);
        Assert.Equal(offer.coin, await server.BalanceAsync(player));
        Assert.Equal(new[] { offer.aid }, config.userapps!.Select(a => a.aid));

        // Feeds the configuration to the app's own store, to show that the app too recognises the
        // offer as rewarded and finds its package by id.
        using var folder = new StoreFolder();
        var store = folder.OpenCreated();
        store.HandleGetAddResponce(config);
        Assert.True(store.CheckMyApp(offer.aid));
        Assert.Equal(offer.package, store.CheckUserApp(offer.aid));
    }

    [Fact]
    public async Task A_help_query_is_pending_under_its_query_id_until_the_operator_answers()
    {
        var player = await server.RegisteredAsync("helpme");

        // The line break and the ampersand would upset a plain form value; the reply must return
        // them unchanged.
        var first = await server.CallAsync<SendQueryResponce>(AppCall.SendQuery(player, "Where are my coins?\nI played 3 rounds & got none."));
        var second = await server.CallAsync<SendQueryResponce>(AppCall.SendQuery(player, "Still waiting."));
        // Only the first query is answered, so the history has to show one of each state.
        await server.OperatorAsync(HttpMethod.Post, $"operator/queries/{first.result![0].query_id}/answer",
            new JsonObject { ["answer"] = "They arrive after each round." });
        var history = await server.CallAsync<QueryHistoryResponce>(AppCall.GetQueryHistory(player));

        Assert.Equal((0, 0), (first.errorResult![0].errorcode, second.errorResult![0].errorcode));
        var sent = first.result[0];
        Assert.Matches("^[0-9]+$", sent.query_id);
        Assert.Equal(("Pending", "Where are my coins?\nI played 3 rounds & got none."), (sent.status, sent.msg));
        Assert.Equal(0, history.errorResult![0].errorcode);
        // The id is called query_id in the sending reply and queryId in the history, and both must
        // hold the same text.
        Assert.Equal(new[] { second.result![0].query_id, sent.query_id }, history.result!.Select(q => q.queryId));
        Assert.Equal("Pending", history.result![0].status);
        // The history has no separate field checked for the answer: the status itself starts with
        // "Answered" and contains the operator's words.
        Assert.StartsWith("Answered", history.result[1].status);
        Assert.Contains("They arrive after each round.", history.result[1].status);
    }

    /// <summary>
    /// Each label must be known to AppReplies.FirstError and have its own arm in the switch below.
    /// A label without an arm would fall to the last one and send a query history call.
    /// </summary>
    public static TheoryData<string> CallsOfAnAccount => new()
    {
        "GetUserTask", "UpdateCoinValue", "GetAds", "GetCoins", "WithdrawCoins", "GetHistory", "SaveUserApp", "SendQuery", "GetQueryHistory",
    };

    [Theory]
    [MemberData(nameof(CallsOfAnAccount))]
    public async Task A_call_for_an_identity_without_an_account_has_a_non_zero_code(string label)
    {
        // The player is never registered; its user id is made up, for the calls that send one.
        var stranger = new ContractPlayer("nobody") { UserId = 987654 };
        // The package is a seeded one, so the server cannot refuse the report merely for an
        // unknown offer.
        var offer = new App { package = DeploySeed.Offers[0]["package"]!.GetValue<string>(), aname = "x", url = "https://example.org" };
        var call = label switch
        {
            "GetUserTask" => AppCall.GetUserTask(stranger),
            "UpdateCoinValue" => AppCall.UpdateCoinValue(stranger),
            "GetAds" => AppCall.GetAds(stranger),
            "GetCoins" => AppCall.GetCoins(stranger, 50),
            "WithdrawCoins" => AppCall.WithdrawCoins(stranger, 1, "9123456780"),
            "GetHistory" => AppCall.GetHistory(stranger),
            "SaveUserApp" => AppCall.SaveUserApp(stranger, offer),
            "SendQuery" => AppCall.SendQuery(stranger, "hello"),
            _ => AppCall.GetQueryHistory(stranger),
        };

        // SendAsync demands a successful HTTP status, so the refusal has to arrive as an error
        // code inside an ordinary reply.
        var error = AppReplies.FirstError(label, await server.SendAsync(call));

        Assert.NotNull(error);
        Assert.NotEqual(0, error.errorcode);
        Assert.False(string.IsNullOrWhiteSpace(error.errormsg));
    }

    private static string Text(JsonNode number) => number.GetValue<int>().ToString(CultureInfo.InvariantCulture);
}
