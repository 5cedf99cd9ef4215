using Zimbrel.Engine.Components;
using Zimbrel.Engine.Logging;
using Zimbrel.Platform;
using Zimbrel.Store;

namespace Zimbrel.Ads;

/// <summary>
/// The hub's banner at the bottom of the window, for the unit id the reward server sent. Made and
/// loaded when the component first starts; a failed load is asked again at once (the SDK reports
/// failures a moment later, never inside the load, so this cannot spin). While the component is
/// active it hides the banner whenever the back key is held or the hub's main screen shows; the
/// hub shows it again on the pages that carry it. Frame loop's thread.
/// </summary>
public sealed class GoogleBannerAd : Component
{
    /// <summary>The banner; none until the component starts.</summary>
    public IBannerView? bannerView;

    public string bannerId = string.Empty;

    public DataService? dataService;

    /// <summary>Whether the hub's main screen shows; linked by the hub (read through its controller).</summary>
    public Func<bool>? isMainScreenShown;

    public override void Start() => RequestBanner();

    public void RequestBanner()
    {
        dataService ??= AdStore.Open(Runtime);
        bannerId = dataService.GetBannerAd();
        DebugLog.Log("bannerId is :" + bannerId);
        // Asked again, the old banner goes first: one banner per component.
        bannerView?.Destroy();
        bannerView = AdPlatform.For(Runtime).BannerInterstitial.CreateBanner(bannerId, AdSize.Banner, AdPosition.Bottom);
        bannerView.FailedToLoad += HandleOnAdFailedToLoad;
        bannerView.Loaded += HandleBannerLoaded;
        bannerView.LoadAd(AdRequest.Build());
    }

    public void HandleBannerLoaded(object? sender, EventArgs args) => DebugLog.Log("Banner ad is loaded.!");

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) => bannerView?.LoadAd(AdRequest.Build());

    public void ShowBanner() => bannerView?.Show();

    public void HideBanner() => bannerView?.Hide();

    public override void Update()
    {
        if (Input.BackHeld)
        {
            HideBanner();
        }

        if (isMainScreenShown?.Invoke() == true)
        {
            HideBanner();
        }
    }

    public override void OnDestroy()
    {
        bannerView?.Destroy();
        dataService?.Dispose();
        dataService = null;
    }
}
