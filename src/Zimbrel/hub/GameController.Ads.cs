using Zimbrel.Ads;
using Zimbrel.Engine.Scenes;

namespace Zimbrel.Hub;

// The hub's adverts: the interstitial tried on each panel opening and on the back key's exit
// dialog, the banner on the wallet's history page and the native advert card on its withdraw page.
public sealed partial class GameController
{
    /// <summary>Carries the wallet's native-advert component.</summary>
    public GameObject walletNativeAd = null!;

    /// <summary>Carries the wallet's banner component.</summary>
    public GameObject googleBanner = null!;

    /// <summary>The help panel's query-history page; child 2 carries its banner (linked once the help panel has one).</summary>
    public GameObject? QueryHistoryPanel;

    private HubInterstitial _interstitial = null!;

    /// <summary>The current hub interstitial, loading, loaded or shown.</summary>
    public HubInterstitial Interstitial => _interstitial;

    /// <summary>Shows the hub interstitial when one is loaded; the caller goes on at once either way.</summary>
    public void ShowInterstitalAd() => _interstitial.ShowInterstitalAd();

    /// <summary>A new interstitial replaces the current one and starts loading.</summary>
    public void RequestInterstitial() => _interstitial.RequestInterstitial();

    private void ReadInterstitialUnit()
    {
        _interstitial.ReadUnitId(dataService);
        adUnitIdInterstitial = _interstitial.adUnitIdInterstitial;
    }

    private void LoadWalletNativeAd() => Control<NativeAdCustom>(walletNativeAd).LoadAd();

    private void DisposeWalletNativeAd() => Control<NativeAdCustom>(walletNativeAd).DisposeAd();

    private void ShowWalletBanner() => Control<GoogleBannerAd>(googleBanner).ShowBanner();

    private void HideWalletBanner() => Control<GoogleBannerAd>(googleBanner).HideBanner();

    // Banners are drawn by the advert layer, outside the panels, and a hidden page's native advert
    // no longer sees the main screen: whichever way a page is left (back arrow, Escape, another
    // panel opened from the push banner), its banner is hidden and its native advert disposed.
    private void LeaveAdvertPages()
    {
        if (HelpPanel.ActiveSelf)
        {
            Guarded(HideHelpBanner);
            Guarded(DisposeHelpNativeAd);
        }

        if (Wallet.ActiveSelf)
        {
            Guarded(HideWalletBanner);
            Guarded(DisposeWalletNativeAd);
        }
    }

    private void DisposeHelpNativeAd() => Control<NativeAdCustom>(SendQueryPanel.GetChild(1)).DisposeAd();

    private void HideHelpBanner()
    {
        if (QueryHistoryPanel is { } page)
        {
            Control<GoogleBannerAd>(page.GetChild(2)).HideBanner();
        }
    }
}
