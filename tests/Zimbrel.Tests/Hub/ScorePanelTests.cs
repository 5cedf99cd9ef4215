/*
 * Checks the score panel: the reward table built from the store, the coin refresh and the
 * invitation text. The table and invitation tests run on a plain MenuScene, while the refresh test
 * signs a funded player in at the real server. The stored balance there differs from the server's
 * on purpose, so the new figure can only come from the reply.
 */
using Zimbrel.Engine.UI;
using Zimbrel.Platform;
using Zimbrel.Share;
using Zimbrel.Store;
using Zimbrel.Tests.Contract;

namespace Zimbrel.Tests.Hub;

/// <summary>The reward table from the store, the coin refresh against the real server, and the invitation.</summary>
public sealed class ScorePanelTests(ContractServer server) : IClassFixture<ContractServer>
{
    [Fact]
    public void The_table_shows_one_row_per_stored_band_in_store_order_also_when_opened_twice()
    {
        using var scene = new MenuScene();
        // The higher band is stored first, so a table sorted by min would fail the order check.
        scene.Store.InsertReward(new TblReward { id = 1, min = 51, max = 100, coin = 10 });
        scene.Store.InsertReward(new TblReward { id = 2, min = 0, max = 50, coin = 5 });

        scene.Click(scene.Button("btnScore"));
        // Rows from the first opening must not pile up: the second opening has to show two rows,
        // not four.
        scene.Back();
        scene.Click(scene.Button("btnScore"));

        Assert.True(scene.Hub.ScorePanel.ActiveSelf);
        Assert.False(scene.Hub.MainScreen.ActiveSelf);
        // Rows already destroyed are dropped, so the count covers what the table currently holds.
        var rows = scene.Hub.RewardRows.Children.Where(r => r.IsAlive).ToList();
        Assert.Equal(
            [("51 - 100", "10"), ("0 - 50", "5")],
            rows.Select(r => (Text(r.GetChild(0)), Text(r.GetChild(1)))));
    }

    [Fact]
    public void Without_stored_bands_the_table_opens_empty()
    {
        using var scene = new MenuScene();

        scene.Click(scene.Button("btnScore"));

        Assert.True(scene.Hub.ScorePanel.ActiveSelf);
        Assert.Equal(0, scene.Hub.RewardRows.ChildCount);
    }

    [Fact]
    public async Task The_coin_refresh_shows_and_stores_the_server_s_balance_for_the_wallet_too()
    {
        var player = await server.RegisteredAsync("refresh");
        await server.FundAsync(player, 777);
        using var scene = MenuScene.SignedIn(server, player, 5);

        scene.Click(scene.Button("btnScore"));
        // Before the refresh the panel shows the stored 5, although the server already holds 777.
        Assert.Equal("Your balance: 5 coins", scene.Hub.ScoreBalance!.Text);
        scene.Click(scene.Button("btnUpdateCoin"));
        scene.AwaitCall();

        // One reply has to update the score panel, the coin label, the store and the user held in
        // memory; a place left out would go on showing 5.
        Assert.Equal("Your balance: 777 coins", scene.Hub.ScoreBalance.Text);
        Assert.Equal("777", scene.Hub.txtCoin.Text);
        Assert.Equal(777, scene.Store.GetCoins());
        Assert.Equal(777, scene.Hub.user!.finalbalace);
    }

    /// <summary>
    /// With an empty code the sentence stays as it is, which leaves two spaces before "Click".
    /// </summary>
    [Theory]
    [InlineData("ADA7", "Zimbrel, Enter my referral code ADA7 Click here ")]
    [InlineData("", "Zimbrel, Enter my referral code  Click here ")]
    public void The_invitation_shares_the_referral_code_and_the_store_page(string code, string start)
    {
        ScriptedPlatform? platform = null;
        var user = MenuScene.Player();
        user.refalcode = code;
        using var scene = new MenuScene(user, beforeLoad: r => platform = ScriptedPlatform.Install(r));

        scene.Click(scene.Button("btnScore"));
        scene.Click(scene.Button("btnInvite"));

        var shared = Assert.Single(platform!.ShareSheet.Opened);
        // The invitation is text alone, with no file attached.
        Assert.Null(shared.FilePath);
        Assert.Equal(start + ShareTexts.StorePageLink, shared.Text);
    }

    /// <summary>
    /// The label sits on the cell's first child, not on the cell itself.
    /// </summary>
    private static string Text(Engine.Scenes.GameObject cell) => cell.GetChild(0).GetComponent<Label>()!.Text;
}
