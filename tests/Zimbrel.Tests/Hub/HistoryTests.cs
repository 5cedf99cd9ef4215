/*
 * Checks which withdrawals the wallet's history page shows and which of its four paging buttons
 * can be pressed. OpenHistoryAsync makes the withdrawals by direct server calls before the scene
 * signs in, then opens the wallet and its second tab, the history, waiting for a call after each.
 * The tests press buttons and compare the active rows with the server's own reply. Showing the
 * first tab, the withdraw page, is what makes the next visit to the history fetch again.
 */
using System.Globalization;
using Zimbrel.Engine.UI;
using Zimbrel.Hub;
using Zimbrel.Server;
using Zimbrel.Tests.Contract;

namespace Zimbrel.Tests.Hub;

/// <summary>The wallet's history page and its pager against the real reward server.</summary>
public sealed class HistoryTests(ContractServer server) : IClassFixture<ContractServer>
{
    /// <summary>
    /// With zero the empty label replaces the pager panel; with ten the page is full but nothing
    /// follows it, so Next stays disabled.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(10)]
    public async Task Up_to_ten_withdrawals_show_on_one_page_with_every_paging_button_disabled(int count)
    {
        using var scene = await OpenHistoryAsync(count);
        var hub = scene.Hub;

        Assert.Equal(count, Rows(hub).Length);
        Assert.Equal(count == 0, hub.lblWalletHistory.ActiveSelf);
        Assert.Equal(count != 0, hub.pageButtonPanel.ActiveSelf);
        Assert.Equal([false, false, false, false], Enabled(hub));
    }

    [Theory]
    [InlineData(11, new[] { 10, 1 })]
    [InlineData(20, new[] { 10, 10 })]
    [InlineData(25, new[] { 10, 10, 5 })]
    public async Task More_withdrawals_page_ten_at_a_time_one_page_per_press_with_the_ends_disabled(int count, int[] pages)
    {
        using var scene = await OpenHistoryAsync(count);
        var hub = scene.Hub;
        var reply = (await server.CallAsync<GetHistoryResponce>(AppCall.GetHistory(scene.Registered!))).result!;
        var last = pages.Length - 1;

        AssertPage(hub, reply, 0);
        Assert.Equal([false, false, true, true], Enabled(hub));

        for (var page = 1; page <= last; page++)
        {
            scene.Click(hub.btnNext);
            AssertPage(hub, reply, page);
        }

        Assert.Equal([true, true, false, false], Enabled(hub));

        scene.Click(hub.btnPrev);
        AssertPage(hub, reply, last - 1);

        scene.Click(hub.btnFirst);
        AssertPage(hub, reply, 0);
        Assert.Equal([false, false, true, true], Enabled(hub));

        // From page 0, Last lands on page 2 for 25 rows, passing over page 1; for 11 and 20 rows
        // it lands where Next would.
        scene.Click(hub.btnLast);
        AssertPage(hub, reply, last);
        Assert.Equal(pages[last], Rows(hub).Length);

        scene.Click(hub.btnPrev);
        AssertPage(hub, reply, last - 1);
        Assert.Equal(pages[last - 1], Rows(hub).Length);
    }

    [Fact]
    public async Task A_row_shows_the_account_the_money_amount_the_message_the_status_and_the_date()
    {
        using var scene = await OpenHistoryAsync(1);

        var texts = Assert.Single(Rows(scene.Hub)).GetChild(0);
        // The first account OpenHistoryAsync uses is "91234" followed by index 0 in five digits,
        // hence 9123400000.
        Assert.Equal("Mobile   : 9123400000", Text(texts, 0));
        Assert.Equal("Amount : 10", Text(texts, 1));
        Assert.Equal("Message : Your withdrawal is being processed.", Text(texts, 2));
        Assert.Equal("Status : Pending", Text(texts, 3));
        Assert.Matches(@"\d", Text(texts, 4));
    }

    [Fact]
    public async Task The_history_is_fetched_again_only_after_the_withdraw_page_was_shown()
    {
        using var scene = await OpenHistoryAsync(1);
        var hub = scene.Hub;
        var tabs = hub.Wallet.GetChild(0);

        scene.Click(tabs.GetChild(1).GetComponent<Button>()!);
        // Pressing the tab that is already open starts no call, which the hidden loader shows.
        Assert.False(hub.Loader.ActiveSelf);

        scene.Click(tabs.GetChild(0).GetComponent<Button>()!);
        scene.AwaitCall();
        // Made without the hub's knowledge, so a second row can appear only if the history was
        // really fetched again.
        await server.CallAsync<WithdrawResponce>(AppCall.WithdrawCoins(scene.Registered!, 1, "9123499999"));
        scene.Click(tabs.GetChild(1).GetComponent<Button>()!);
        scene.AwaitCall();

        Assert.Equal(2, Rows(hub).Length);
    }

    [Fact]
    public async Task A_fresh_fetch_of_the_history_starts_again_on_its_first_page()
    {
        using var scene = await OpenHistoryAsync(11);
        var hub = scene.Hub;
        var tabs = hub.Wallet.GetChild(0);
        var reply = (await server.CallAsync<GetHistoryResponce>(AppCall.GetHistory(scene.Registered!))).result!;
        // Moving off page 0 first gives the later check its meaning: a kept page index would show
        // page 1 again.
        scene.Click(hub.btnNext);
        AssertPage(hub, reply, 1);

        scene.Click(tabs.GetChild(0).GetComponent<Button>()!);
        scene.AwaitCall();
        scene.Click(tabs.GetChild(1).GetComponent<Button>()!);
        scene.AwaitCall();

        AssertPage(hub, reply, 0);
        Assert.Equal([false, false, true, true], Enabled(hub));
    }

    /// <summary>
    /// Funds 1000 coins for each withdrawal plus 1000 over, so 12000 for 11; the refetch test makes
    /// one withdrawal more than it asks for here. Account numbers differ in their last digits,
    /// index 10 giving 9123400010, so a row out of place is noticed. A refused withdrawal fails
    /// here, before the scene is opened. The caller has to dispose the returned scene.
    /// </summary>
    private async Task<MenuScene> OpenHistoryAsync(int withdrawals)
    {
        var player = await server.RegisteredAsync("history");
        await server.FundAsync(player, (withdrawals * 1000) + 1000);
        for (var i = 0; i < withdrawals; i++)
        {
            var account = "91234" + i.ToString("D5", CultureInfo.InvariantCulture);
            var made = await server.CallAsync<WithdrawResponce>(AppCall.WithdrawCoins(player, 1, account));
            Assert.Equal(0, made.errorResult![0].errorcode);
        }

        var scene = MenuScene.SignedIn(server, player, 1000);
        scene.Click(scene.Button("btnWallet"));
        scene.AwaitCall();
        scene.Click(scene.Hub.Wallet.GetChild(0).GetChild(1).GetComponent<Button>()!);
        scene.AwaitCall();
        return scene;
    }

    // The page shown holds rows 10k to 10k + 9 of the reply, in reply order.
    private static void AssertPage(GameController hub, List<GetHistoryResult> reply, int page)
    {
        // With 25 rows, page 2 skips 20 and takes the 5 left; comparing whole sequences checks the
        // row count as well as the order.
        var expected = reply.Skip(page * GameController.HISTORY_PAGE_SIZE).Take(GameController.HISTORY_PAGE_SIZE)
            .Select(r => "Mobile   : " + r.mobilenumber);
        Assert.Equal(expected, Rows(hub).Select(r => Text(r.GetChild(0), 0)));
    }

    /// <summary>
    /// Rows waiting to be destroyed can still be among the children, so they are left out along
    /// with the inactive ones; otherwise a page could be counted together with the one it replaced.
    /// </summary>
    private static Engine.Scenes.GameObject[] Rows(GameController hub) =>
        hub.HistoryRows.Children.Where(r => r.ActiveSelf && !r.IsDestroyPending).ToArray();

    private static string Text(Engine.Scenes.GameObject texts, int line) => texts.GetChild(line).GetComponent<Label>()!.Text;

    /// <summary>
    /// In the order First, Prev, Next, Last, so two false then two true means the first of several
    /// pages.
    /// </summary>
    private static bool[] Enabled(GameController hub) =>
        [hub.btnFirst.Interactable, hub.btnPrev.Interactable, hub.btnNext.Interactable, hub.btnLast.Interactable];
}
