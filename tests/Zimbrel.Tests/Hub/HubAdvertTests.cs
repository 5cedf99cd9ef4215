using Zimbrel.Engine.UI;
using Zimbrel.Platform.Scripted;
using Zimbrel.Tests.Server;

namespace Zimbrel.Tests.Hub;

/// <summary>The hub's interstitial, banner and native advert on the scriptable advert platform.</summary>
public sealed class HubAdvertTests : IDisposable
{
    private const string Ok = """{"errorResult":[{"errorcode":0,"errormsg":""}],"result":[]}""";
    private const string Plans = """{"errorResult":[{"errorcode":0,"errormsg":""}],"result":[{"planid":"1","plancoin":"1000","rupess":"10","paymenttype":"paytm"}]}""";

    /// <summary>
    /// The wallet's plan call gets a list with one plan; other paths get a success with an empty
    /// result.
    /// </summary>
    private readonly HttpStandIn _peer = new(path => (200, path.Contains("plans", StringComparison.Ordinal) ? Plans : Ok));
    private ScriptedAdPlatform _ads = null!;

    [Theory]
    [InlineData("btnProfile")]
    [InlineData("btnWallet")]
    [InlineData("btnOffer")]
    [InlineData("btnScore")]
    [InlineData("btnNotification")]
    [InlineData("btnHelp")]
    public void Every_opener_shows_a_loaded_interstitial_over_its_panel_and_a_fresh_one_loads_after_the_close(string opener)
    {
        using var scene = Scene();
        var first = _ads.LastInterstitial!;

        // Nothing loaded yet: the panel opens without one.
        scene.Click(scene.Button(opener));
        Assert.Equal(0, first.ShowCount);
        Assert.False(scene.Hub.MainScreen.ActiveSelf);
        scene.Back();

        // The wallet's plan call keeps the loader over the screen until it is answered.
        Assert.True(scene.RunUntil(() => !scene.Hub.Loader.ActiveSelf));
        first.CompleteLoad();
        scene.Host.Step();
        scene.Click(scene.Button(opener));
        Assert.Equal(1, first.ShowCount);
        Assert.False(scene.Hub.MainScreen.ActiveSelf);

        first.Close();
        scene.Host.StepFrames(2);
        // An interstitial is replaced after its close, and the new one is still loading because
        // nothing has completed it.
        var second = _ads.LastInterstitial!;
        Assert.NotSame(first, second);
        Assert.True(second.IsLoading);
    }

    [Fact]
    public void The_back_key_on_the_main_screen_tries_the_interstitial_before_the_exit_dialog_each_time()
    {
        using var scene = Scene();
        var interstitial = _ads.LastInterstitial!;
        interstitial.CompleteLoad();
        scene.Host.Step();

        scene.Back();
        Assert.Equal(1, interstitial.ShowCount);
        Assert.True(scene.Hub.DialogExit.ActiveSelf);

        interstitial.Close();
        scene.Host.StepFrames(2);
        // The replacement does not finish loading by itself, and an unloaded interstitial would
        // not be shown at the second key press.
        _ads.LastInterstitial!.CompleteLoad();
        scene.Host.Step();
        scene.Back();
        // LastInterstitial is now the second advert, which has its own count, so 1 means the
        // second key press showed it.
        Assert.Equal(1, _ads.LastInterstitial!.ShowCount);
        Assert.True(scene.Hub.DialogExit.ActiveSelf);
    }

    [Fact]
    public void The_withdraw_page_carries_the_native_advert_and_the_history_page_the_banner_which_the_main_screen_hides()
    {
        using var scene = Scene();
        var hub = scene.Hub;
        var tabs = hub.Wallet.GetChild(0);

        scene.Click(scene.Button("btnWallet"));
        scene.AwaitCall();
        var native = _ads.LastNativeAd!;
        Assert.False(native.IsDisposed);
        Assert.Same(hub.walletNativeAd, native.Owner);

        scene.Click(tabs.GetChild(1).GetComponent<Button>()!);
        // Disposed on the tab press itself, before the history reply is awaited.
        Assert.True(native.IsDisposed);
        scene.AwaitCall();
        var banner = Assert.Single(_ads.Banners);
        banner.CompleteLoad();
        scene.Host.Step();
        Assert.True(banner.IsVisible);

        scene.Click(tabs.GetChild(0).GetComponent<Button>()!);
        Assert.False(banner.IsShown);
        Assert.NotSame(native, _ads.LastNativeAd);
        Assert.False(_ads.LastNativeAd!.IsDisposed);
        scene.AwaitCall();

        scene.Click(tabs.GetChild(1).GetComponent<Button>()!);
        // This is the banner object from the first visit, shown again rather than replaced, unlike
        // the native advert.
        Assert.True(banner.IsShown);
        scene.Back();
        Assert.True(hub.MainScreen.ActiveSelf);
        Assert.False(banner.IsShown);
        Assert.True(_ads.LastNativeAd!.IsDisposed);
    }

    public void Dispose() => _peer.Dispose();

    private MenuScene Scene() => new(baseUrl: _peer.BaseUrl, beforeLoad: runtime => _ads = ScriptedAdPlatform.Install(runtime));
}
