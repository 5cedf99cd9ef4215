using System.Globalization;
using Zimbrel.Engine.UI;
using Zimbrel.Platform;
using Zimbrel.Server;
using Zimbrel.Tests.Contract;
using Zimbrel.Tests.Round;

namespace Zimbrel.Tests.Hub;

/// <summary>
/// An install the real server credited whose reply was lost on the way back (a hop that resets the
/// connection after the server answered): the retry is refused as already rewarded, and that
/// refusal heals the screen, the mark and the balance.
/// </summary>
public sealed class OfferLostReplyTests(ContractServer server) : IClassFixture<ContractServer>
{
    [Fact]
    public async Task A_retried_install_report_refused_as_already_rewarded_marks_the_offer_done_and_shows_the_credited_balance()
    {
        var player = await server.RegisteredAsync("lost-install");
        var before = await server.BalanceAsync(player);
        using var proxy = new LostReplyProxy(server.Server.BaseAddress);
        ScriptedPlatform platform = null!;
        using var scene = MenuScene.SignedIn(server, player, before, r => platform = ScriptedPlatform.Install(r), proxy.BaseUrl);
        scene.Store.HandleGetAddResponce(await server.CallAsync<GetAddsResponce>(AppCall.GetAds(player)));
        var app = scene.Store.GetApps()[0];
        var hub = scene.Hub;
        scene.Click(scene.Button("btnOffer"));
        scene.Click(hub.OfferRows.GetChild(0).GetComponent<Button>()!);

        proxy.LoseNext(1);
        Assert.True(platform.Plugin.InstallFirst());
        Assert.True(scene.RunUntil(() => hub.ErrorDialog.ActiveSelf), "The lost reply showed no error dialog.");
        var credited = await server.BalanceAsync(player);
        Assert.Equal(before + app.coin, credited);
        Assert.Empty(scene.Store.GetUserApps());

        scene.Click(MenuScene.ButtonIn(hub.ErrorDialog, "Retry"));
        var shown = credited.ToString(CultureInfo.InvariantCulture);
        Assert.True(scene.RunUntil(() => hub.txtCoin.Text == shown && !hub.Loader.ActiveSelf), $"The balance shows {hub.txtCoin.Text}, not {shown}.");

        Assert.Equal(credited, scene.Store.GetCoins());
        Assert.Equal(credited, await server.BalanceAsync(player));
        Assert.Equal(app.aid, Assert.Single(scene.Store.GetUserApps()).aid);
        Assert.Same(hub.downloaded, hub.OfferRows.GetChild(0).GetChild(2).GetComponent<UiImage>()!.Sprite);
        Assert.Equal(3, proxy.Forwarded);
    }
}
