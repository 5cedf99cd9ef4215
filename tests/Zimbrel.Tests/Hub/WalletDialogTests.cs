/*
 * Breaks wallet calls by taking a table away from the running server, so the failure comes from a
 * real reply. TableAway lasts as long as its using block: the action that must fail goes inside,
 * and a call meant to succeed comes after it. SignedInAsync builds the player and the scene,
 * AwaitDialog waits for the failure to show, and Close dismisses it and checks that the wallet
 * stays open. HistoryAsync reads back what the server recorded.
 */
using Zimbrel.Engine.UI;
using Zimbrel.Hub;
using Zimbrel.Platform.Scripted;
using Zimbrel.Server;
using Zimbrel.Tests.Contract;

namespace Zimbrel.Tests.Hub;

/// <summary>
/// A wallet fetch that fails on the real server (its table renamed away) shows the error dialog;
/// closing the dialog without the retry, by its close mark or by Escape, leaves the wallet in a
/// state from which the same action fetches again.
/// </summary>
public sealed class WalletDialogTests(ContractServer server) : IClassFixture<ContractServer>
{
    /// <summary>
    /// True closes the dialog with its Close button, false with a back press; both have to leave
    /// the same state behind.
    /// </summary>
    public static TheoryData<bool> ClosedByMark => new() { true, false };

    [Theory]
    [MemberData(nameof(ClosedByMark))]
    public async Task A_first_plan_fetch_that_failed_and_was_closed_leaves_a_working_page_and_reopening_fetches_again(bool byMark)
    {
        using var scene = await SignedInAsync(coins: 1000);
        var hub = scene.Hub;
        using (server.TableAway("plans"))
        {
            scene.Click(scene.Button("btnWallet"));
            AwaitDialog(scene);
        }

        Close(scene, byMark);
        Assert.True(hub.Wallet.ActiveSelf);
        Assert.Empty(hub.PlanDropdown.Options);

        // The page answers a press instead of doing nothing.
        scene.Click(hub.WithdrawButton);
        // The account check answers although no plan is listed, so an empty dropdown does not stop
        // it.
        Assert.Equal(GameController.ENTER_KYC, hub.MessageLine.Text);

        scene.Back();
        scene.Click(scene.Button("btnWallet"));
        scene.AwaitCall();
        Assert.Equal(["1000", "2500", "5000"], hub.PlanDropdown.Options);
        WalletTests.Type(scene, "9123456780");
        scene.Click(hub.WithdrawButton);
        scene.AwaitCall();
        Assert.Single(await HistoryAsync(scene));
        // The first plan listed costs 1000, which leaves 0 of the 1000 coins.
        Assert.Equal("0", hub.txtCoin.Text);
    }

    [Fact]
    public async Task A_withdraw_page_without_plans_asks_for_them_on_each_opening_whichever_wallet_is_chosen()
    {
        using var scene = await SignedInAsync(coins: 0);
        var hub = scene.Hub;
        using (server.TableAway("plans"))
        {
            scene.Click(scene.Button("btnWallet"));
            AwaitDialog(scene);
            // Closed while the table is still away, because the tab press below has to fail as
            // well; its dialog proves that a call went out.
            Close(scene, byMark: true);

            // PayPal chosen with nothing to show: the withdraw tab still asks.
            scene.Click(hub.PayPalOption);
            scene.Click(Tab(hub, 0));
            AwaitDialog(scene);
            Close(scene, byMark: true);
        }

        // PayPal is chosen again before leaving, yet the reopened wallet fetches and lists the
        // three Paytm plans.
        scene.Click(hub.PayPalOption);
        scene.Back();
        scene.Click(scene.Button("btnWallet"));
        scene.AwaitCall();
        Assert.Equal(["1000", "2500", "5000"], hub.PlanDropdown.Options);
    }

    [Theory]
    [MemberData(nameof(ClosedByMark))]
    public async Task A_plan_refetch_that_failed_and_was_closed_shows_the_plans_held_for_Paytm_and_the_withdraw_tab_fetches_again(bool byMark)
    {
        using var scene = await SignedInAsync(coins: 0);
        var hub = scene.Hub;
        scene.Click(scene.Button("btnWallet"));
        scene.AwaitCall();
        scene.Click(hub.PayPalOption);
        scene.Click(Tab(hub, 1));
        scene.AwaitCall();

        using (server.TableAway("plans"))
        {
            // Coming from the history tab this fetches even though PayPal was chosen earlier, and
            // the dialog is the sign of it.
            scene.Click(Tab(hub, 0));
            AwaitDialog(scene);
        }

        Close(scene, byMark);
        Assert.Equal(["1000", "2500", "5000"], hub.PlanDropdown.Options);
        Assert.Same(hub.select, hub.PaytmOption.GetComponent<UiImage>()!.Sprite);
        Assert.Equal(0, hub.WalletPage);

        scene.Click(Tab(hub, 0));
        // The list reads the same before and after a refetch, so the loader, checked before the
        // reply is awaited, is what shows that a call was sent.
        Assert.True(hub.Loader.ActiveSelf, "The withdraw tab sent nothing.");
        scene.AwaitCall();
        Assert.False(hub.ErrorDialog.ActiveSelf);
        Assert.Equal(["1000", "2500", "5000"], hub.PlanDropdown.Options);
    }

    [Theory]
    [MemberData(nameof(ClosedByMark))]
    public async Task A_history_fetch_that_failed_and_was_closed_is_fetched_again_by_the_history_tab(bool byMark)
    {
        using var scene = await SignedInAsync(coins: 1000);
        var hub = scene.Hub;
        // Made straight on the server and not through the scene, so that the history has one row
        // to show.
        await server.CallAsync<WithdrawResponce>(AppCall.WithdrawCoins(scene.Registered!, 1, "9123455555"));
        scene.Click(scene.Button("btnWallet"));
        scene.AwaitCall();

        using (server.TableAway("withdrawals"))
        {
            scene.Click(Tab(hub, 1));
            AwaitDialog(scene);
        }

        Close(scene, byMark);
        // A hidden row, or one waiting to be destroyed, can still be among the children, so a row
        // counts as shown only when it is active and not pending destruction.
        Assert.True(hub.HistoryRows.Children.All(r => !r.ActiveSelf || r.IsDestroyPending));

        scene.Click(Tab(hub, 1));
        scene.AwaitCall();
        var row = Assert.Single(hub.HistoryRows.Children, r => r.ActiveSelf && !r.IsDestroyPending);
        Assert.Equal("Mobile   : 9123455555", row.GetChild(0).GetChild(0).GetComponent<Label>()!.Text);

        // The withdraw page still works as before the failure.
        scene.Click(Tab(hub, 0));
        scene.AwaitCall();
        Assert.Equal(["1000", "2500", "5000"], hub.PlanDropdown.Options);
    }

    [Fact]
    public async Task A_withdrawal_that_failed_and_was_closed_keeps_the_wallet_choice_and_the_account_and_can_be_sent_again()
    {
        using var scene = await SignedInAsync(coins: 2000);
        var hub = scene.Hub;
        scene.Click(scene.Button("btnWallet"));
        scene.AwaitCall();
        scene.Click(hub.PayPalOption);
        WalletTests.Type(scene, "payee@example.org");

        using (server.TableAway("withdrawals"))
        {
            scene.Click(hub.WithdrawButton);
            AwaitDialog(scene);
        }

        Close(scene, byMark: true);
        Assert.Same(hub.select, hub.PayPalOption.GetComponent<UiImage>()!.Sprite);
        Assert.Equal(["2000", "9000"], hub.PlanDropdown.Options);
        // A failed call keeps the typed account, unlike a refusal by the server, which empties the
        // field.
        Assert.Equal("payee@example.org", hub.KycField.TextLabel!.Text);
        scene.Host.StepFrames(2);
        Assert.True(hub.WithdrawButton.Interactable);

        scene.Click(hub.WithdrawButton);
        scene.AwaitCall();
        // A single entry means the failed attempt recorded nothing; 2000 coins less the 2000 plan
        // leave 0.
        var made = Assert.Single(await HistoryAsync(scene));
        Assert.Equal(("payee@example.org", "2000"), (made.mobilenumber, made.planTableEntity!.plancoin));
        Assert.Equal("0", hub.txtCoin.Text);
    }

    /// <summary>
    /// Funds the player on the server and hands the scene the same number, so that the balance held
    /// and the balance shown agree; 0 skips the funding. The caller disposes the scene.
    /// </summary>
    private async Task<MenuScene> SignedInAsync(int coins)
    {
        var player = await server.RegisteredAsync("dialog");
        if (coins > 0)
        {
            await server.FundAsync(player, coins);
        }

        // Scripted adverts load only when told, so no interstitial covers a panel opened again.
        return MenuScene.SignedIn(server, player, coins, beforeLoad: r => ScriptedAdPlatform.Install(r));
    }

    /// <summary>
    /// Runs the scene until the dialog shows, then requires the loader to be gone, so a failure
    /// that leaves it up over the page is caught as well.
    /// </summary>
    private static void AwaitDialog(MenuScene scene)
    {
        Assert.True(scene.RunUntil(() => scene.Hub.ErrorDialog.ActiveSelf), "The failed call showed no error dialog.");
        Assert.False(scene.Hub.Loader.ActiveSelf);
    }

    private static void Close(MenuScene scene, bool byMark)
    {
        if (byMark)
        {
            scene.Click(MenuScene.ButtonIn(scene.Hub.ErrorDialog, "Close"));
        }
        else
        {
            scene.Back();
        }

        // A back press may close just the dialog; leaving the wallet takes another one.
        Assert.False(scene.Hub.ErrorDialog.ActiveSelf);
        Assert.True(scene.Hub.Wallet.ActiveSelf, "Closing the dialog left the wallet.");
    }

    /// <summary>
    /// The tabs are the children of the wallet's first child: 0 is withdraw, 1 is history.
    /// </summary>
    private static Button Tab(GameController hub, int index) => hub.Wallet.GetChild(0).GetChild(index).GetComponent<Button>()!;

    private async Task<List<GetHistoryResult>> HistoryAsync(MenuScene scene) =>
        (await server.CallAsync<GetHistoryResponce>(AppCall.GetHistory(scene.Registered!))).result!;
}
