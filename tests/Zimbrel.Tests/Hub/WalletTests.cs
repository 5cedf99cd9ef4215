/*
 * Opens the wallet of a newly registered player, works it by clicks and typed text, and compares
 * the screen, the stored balance and the server's own history. OpenWalletAsync returns with the
 * first plan fetch answered, so a test starts from a filled dropdown with Paytm chosen. A press
 * that calls the server is followed by AwaitCall before its result is read; checks made ahead of
 * that see the call still under way. Type is shared with the other wallet tests.
 */
using Zimbrel.Engine.Input;
using Zimbrel.Engine.UI;
using Zimbrel.Hub;
using Zimbrel.Server;
using Zimbrel.Tests.Contract;

namespace Zimbrel.Tests.Hub;

/// <summary>The wallet's withdraw page against the real reward server with its seeded plans (Paytm 1000, 2500, 5000; PayPal 2000, 9000).</summary>
public sealed class WalletTests(ContractServer server) : IClassFixture<ContractServer>
{
    [Fact]
    public async Task The_wallet_lists_the_plans_of_the_chosen_wallet_and_choosing_one_clears_the_account_field()
    {
        using var scene = await OpenWalletAsync(coins: 0);
        var hub = scene.Hub;

        Assert.Equal(["1000", "2500", "5000"], hub.PlanDropdown.Options);
        Assert.Equal("1000", hub.PlanDropdown.CaptionLabel!.Text);
        Assert.Equal(GameController.PAYTM_PLACEHOLDER, hub.KycField.Placeholder!.Text);
        Assert.Same(hub.select, Image(hub.PaytmOption));
        Assert.Same(hub.noselect, Image(hub.PayPalOption));

        // Typed first so that there is something for the change of wallet to clear.
        Type(scene, "9123456780");
        scene.Click(hub.PayPalOption);

        Assert.Equal(["2000", "9000"], hub.PlanDropdown.Options);
        Assert.Equal(string.Empty, hub.KycField.TextLabel!.Text);
        Assert.Equal(GameController.PAYPAL_PLACEHOLDER, hub.KycField.Placeholder!.Text);
        Assert.Same(hub.noselect, Image(hub.PaytmOption));
        Assert.Same(hub.select, Image(hub.PayPalOption));
    }

    [Fact]
    public async Task The_withdraw_tab_fetches_the_plans_again_while_Paytm_is_chosen_but_not_while_PayPal_is()
    {
        using var scene = await OpenWalletAsync(coins: 0);
        var hub = scene.Hub;
        var withdrawTab = hub.Wallet.GetChild(0).GetChild(0).GetComponent<Button>()!;

        scene.Click(hub.PayPalOption);
        scene.Click(withdrawTab);
        // Checked straight after the press: the loader would be up if a call had gone out.
        Assert.False(hub.Loader.ActiveSelf);
        Assert.Equal(["2000", "9000"], hub.PlanDropdown.Options);

        scene.Click(hub.PaytmOption);
        scene.Click(withdrawTab);
        Assert.True(hub.Loader.ActiveSelf);
        scene.AwaitCall();
        Assert.Equal(["1000", "2500", "5000"], hub.PlanDropdown.Options);
    }

    /// <summary>
    /// The first case can afford a plan, so the empty account is its only fault; the second has 999
    /// coins, one short of the cheapest Paytm plan at 1000.
    /// </summary>
    public static TheoryData<string, int, string> Checks => new()
    {
        // An empty account comes first, whatever the balance.
        { string.Empty, 5000, GameController.ENTER_KYC },
        { "9123456780", 999, GameController.NOT_ENOUGH_COINS },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public async Task A_withdrawal_that_fails_a_check_says_why_and_sends_nothing(string account, int coins, string message)
    {
        using var scene = await OpenWalletAsync(coins);
        var hub = scene.Hub;

        Type(scene, account);
        scene.Click(hub.WithdrawButton);

        Assert.Equal(message, hub.MessageLine.Text);
        Assert.False(hub.Loader.ActiveSelf);
        // Lets time pass, so that a call sent by mistake could reach the server before its history
        // is read.
        scene.Host.StepSeconds(2.5f);
        Assert.Empty(await HistoryAsync(scene));
    }

    /// <summary>
    /// Each balance equals the first plan of its wallet, 1000 for Paytm and 2000 for PayPal: the
    /// edge at which the coins still suffice and end at 0.
    /// </summary>
    public static TheoryData<bool, string, int> Withdrawals => new()
    {
        { false, "9123456780", 1000 },
        { true, "payee@example.org", 2000 },
    };

    [Theory]
    [MemberData(nameof(Withdrawals))]
    public async Task A_withdrawal_of_exactly_the_balance_is_sent_and_the_new_balance_is_stored_and_shown(bool paypal, string account, int planCoins)
    {
        using var scene = await OpenWalletAsync(coins: planCoins);
        var hub = scene.Hub;
        if (paypal)
        {
            scene.Click(hub.PayPalOption);
        }

        Type(scene, account);
        scene.Click(hub.WithdrawButton);
        scene.AwaitCall();

        Assert.Equal(0, scene.Store.GetCoins());
        Assert.Equal("0", hub.BalanceLine.Text);
        Assert.Equal("0", hub.txtCoin.Text);
        Assert.Equal(string.Empty, hub.KycField.TextLabel!.Text);
        Assert.Equal(string.Empty, hub.MessageLine.Text);
        var made = Assert.Single(await HistoryAsync(scene));
        Assert.Equal((account, planCoins.ToString(System.Globalization.CultureInfo.InvariantCulture)), (made.mobilenumber, made.planTableEntity!.plancoin));
    }

    [Fact]
    public async Task A_withdrawal_the_server_refuses_shows_its_reason_and_keeps_the_balance()
    {
        // 3000 coins cover the 1000 plan, so the client's own checks pass and the refusal comes
        // from the server.
        using var scene = await OpenWalletAsync(coins: 3000);
        var hub = scene.Hub;

        // The client only asks for some account; the server wants a 10 digit Paytm number.
        Type(scene, "12345");
        scene.Click(hub.WithdrawButton);
        scene.AwaitCall();

        Assert.Equal("Enter the 10 digit mobile number of your Paytm wallet.", hub.MessageLine.Text);
        // A refusal empties the field just as a success does; the message and the kept balance
        // tell the two apart.
        Assert.Equal(string.Empty, hub.KycField.TextLabel!.Text);
        Assert.Equal(3000, scene.Store.GetCoins());
        Assert.Equal("3000", hub.txtCoin.Text);
        Assert.Empty(await HistoryAsync(scene));
    }

    [Fact]
    public async Task A_second_press_while_the_withdrawal_is_under_way_sends_nothing_and_the_submit_returns_after_the_reply()
    {
        using var scene = await OpenWalletAsync(coins: 5000);
        var hub = scene.Hub;
        Type(scene, "9123456780");

        scene.Click(hub.WithdrawButton);
        // Read before the reply is awaited, while the withdrawal is still under way.
        Assert.False(hub.WithdrawButton.Interactable);

        // The loader covers the button; Enter in the form or a script reaches the action itself.
        hub.WithdrawCoins();
        scene.AwaitCall();

        Assert.True(hub.WithdrawButton.Interactable);
        Assert.Single(await HistoryAsync(scene));
        // One withdrawal takes 1000 from 5000; a second one would have left 3000.
        Assert.Equal(4000, scene.Store.GetCoins());
    }

    /// <summary>
    /// Gives the server and the scene the same balance, then waits out the plan fetch that opening
    /// the wallet starts. The caller disposes the scene.
    /// </summary>
    private async Task<MenuScene> OpenWalletAsync(int coins)
    {
        var player = await server.RegisteredAsync("wallet");
        if (coins > 0)
        {
            await server.FundAsync(player, coins);
        }

        var scene = MenuScene.SignedIn(server, player, coins);
        scene.Click(scene.Button("btnWallet"));
        scene.AwaitCall();
        return scene;
    }

    /// <summary>
    /// Asks the server directly, so the result does not depend on what the client shows or stores.
    /// </summary>
    private async Task<List<GetHistoryResult>> HistoryAsync(MenuScene scene) =>
        (await server.CallAsync<GetHistoryResponce>(AppCall.GetHistory(scene.Registered!))).result!;

    // Typed as a player types: a click into the field, the characters, then Tab out of it.
    internal static void Type(MenuScene scene, string text)
    {
        scene.Host.TapAt(scene.Hub.KycField.GameObject.GetComponent<UiRect>()!.ScreenRect.Center);
        scene.Host.StepFrames(3);
        scene.Host.Type(text);
        scene.Host.PressKey(Key.Tab);
        scene.Host.StepFrames(4);
        // Stops here if the text did not land in the field, before a later assertion fails for a
        // reason harder to see; an empty text needs the field to be empty.
        Assert.Equal(text, scene.Hub.KycField.TextLabel!.Text);
    }

    private static Sprite? Image(Button option) => option.GetComponent<UiImage>()!.Sprite;
}
