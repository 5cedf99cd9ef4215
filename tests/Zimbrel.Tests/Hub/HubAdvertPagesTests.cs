/*
 * Follows the advert of each wallet and help page from the moment it is shown until its page is
 * left. Open brings the scene to one page and returns the advert found there, a banner for the
 * history pages or a native advert for the others, with the other half of the pair null. The
 * leaving test then goes out by one of two ways, and AssertGone checks the half that is set. A
 * second test switches between the help tabs without leaving the panel.
 */
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.UI;
using Zimbrel.Notify;
using Zimbrel.Platform;
using Zimbrel.Platform.Scripted;
using Zimbrel.Scenes.Menu;
using Zimbrel.Tests.Contract;

namespace Zimbrel.Tests.Hub;

/// <summary>
/// Whichever way a page with an advert is left, the on-screen back arrow or the push banner's way
/// into the inbox, its banner is hidden and its native advert disposed, and neither comes back
/// over the main screen. Real server, scripted adverts.
/// </summary>
public sealed class HubAdvertPagesTests(ContractServer server) : IClassFixture<ContractServer>
{
    public enum Page
    {
        WalletHistory,
        HelpHistory,
        Withdraw,
        HelpSend,
    }

    public static TheoryData<Page, bool> Leavings => new()
    {
        { Page.WalletHistory, false },
        { Page.WalletHistory, true },
        { Page.HelpHistory, false },
        { Page.HelpHistory, true },
        { Page.Withdraw, false },
        { Page.Withdraw, true },
        { Page.HelpSend, false },
        { Page.HelpSend, true },
    };

    [Theory]
    [MemberData(nameof(Leavings))]
    public async Task Leaving_a_page_takes_its_advert_away(Page page, bool byPushBanner)
    {
        // The platform is installed by the callback handed to SignedIn, so ads must not be read
        // until SignedIn has returned.
        ScriptedAdPlatform ads = null!;
        var player = await server.RegisteredAsync("adverts");
        using var scene = MenuScene.SignedIn(server, player, 0, beforeLoad: r => ads = ScriptedAdPlatform.Install(r));
        var hub = scene.Hub;
        var (banner, native) = Open(scene, ads, page);
        // The comparison binds tighter than ??, so a banner answers with IsShown alone, and only
        // without one is the native advert asked. With both null, null == false is false and the
        // assertion fails.
        Assert.True(banner?.IsShown ?? native?.IsDisposed == false, "The page showed no advert.");

        if (byPushBanner)
        {
            var push = scene.Runtime.FindObjectOfType<NotificationBanner>(includeInactive: true)!;
            push.Post(new LocalNotification("Coins", "A bonus is waiting.", string.Empty, string.Empty, Color32.White, TimeSpan.Zero));
            scene.Host.StepFrames(3);
            scene.Click(scene.Button("NotificationBanner"));
            Assert.True(hub.NotificationPanel.ActiveSelf);
            // Checked before the back arrow is pressed, so the move into the inbox alone must have
            // removed the advert.
            AssertGone(banner, native);
        }

        scene.Click(hub.btnBack.GetComponent<Button>()!);
        Assert.True(hub.MainScreen.ActiveSelf);
        // The extra frames give an advert that wrongly returns over the main screen time to do so.
        scene.Host.StepFrames(3);
        AssertGone(banner, native);
    }

    [Fact]
    public async Task Help_s_tabs_switch_pages_and_adverts_the_history_banner_shown_the_send_page_advert_loaded_anew()
    {
        ScriptedAdPlatform ads = null!;
        var player = await server.RegisteredAsync("help-tabs");
        using var scene = MenuScene.SignedIn(server, player, 0, beforeLoad: r => ads = ScriptedAdPlatform.Install(r));
        var hub = scene.Hub;
        scene.Click(scene.Button("btnHelp"));
        scene.Host.StepFrames(2);
        // The owner tells the send page's advert from native adverts placed elsewhere, and Last
        // picks the newest, since coming back to the page loads another.
        var first = ads.NativeAds.Last(n => n.Owner == hub.SendQueryPanel.GetChild(1));

        scene.Click(scene.Button(HelpPanelBuilder.HISTORY_TAB));
        scene.AwaitCall();
        var banner = ads.Banners[^1];
        Assert.Equal((false, true), (hub.SendQueryPanel.ActiveSelf, hub.QueryHistoryPanel!.ActiveSelf));
        Assert.True(first.IsDisposed);
        Assert.True(banner.IsShown);

        scene.Click(scene.Button(HelpPanelBuilder.SEND_TAB));
        Assert.Equal((true, false), (hub.SendQueryPanel.ActiveSelf, hub.QueryHistoryPanel.ActiveSelf));
        // The banner is only hidden here, whereas the native advert was disposed and has to be
        // replaced by a new object.
        Assert.False(banner.IsShown);
        var second = ads.NativeAds.Last(n => n.Owner == hub.SendQueryPanel.GetChild(1));
        Assert.NotSame(first, second);
        Assert.False(second.IsDisposed);
    }

    /// <summary>
    /// Expects the main screen, since it starts from the opener buttons. The wallet makes a call on
    /// opening and another for its history tab; help is awaited only for its history, so the
    /// default case, HelpSend, steps frames instead.
    /// </summary>
    private static (ScriptedBannerView? Banner, ScriptedNativeAd? Native) Open(MenuScene scene, ScriptedAdPlatform ads, Page page)
    {
        var hub = scene.Hub;
        switch (page)
        {
            case Page.WalletHistory:
            case Page.Withdraw:
                scene.Click(scene.Button("btnWallet"));
                scene.AwaitCall();
                if (page == Page.Withdraw)
                {
                    return (null, ads.NativeAds.Last(n => n.Owner == hub.walletNativeAd));
                }

                scene.Click(hub.Wallet.GetChild(0).GetChild(1).GetComponent<Button>()!);
                scene.AwaitCall();
                return (ads.Banners[^1], null);
            case Page.HelpHistory:
                scene.Click(scene.Button("btnHelp"));
                scene.Click(scene.Button(HelpPanelBuilder.HISTORY_TAB));
                scene.AwaitCall();
                return (ads.Banners[^1], null);
            default:
                scene.Click(scene.Button("btnHelp"));
                scene.Host.StepFrames(2);
                return (null, ads.NativeAds.Last(n => n.Owner == hub.SendQueryPanel.GetChild(1)));
        }
    }

    private static void AssertGone(ScriptedBannerView? banner, ScriptedNativeAd? native)
    {
        if (banner is not null)
        {
            Assert.False(banner.IsShown, "The banner stayed shown.");
        }

        if (native is not null)
        {
            Assert.True(native.IsDisposed, "The native advert was not disposed.");
        }
    }
}
