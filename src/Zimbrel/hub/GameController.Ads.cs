using Zimbrel.Engine.Scenes;

namespace Zimbrel.Hub;

// The hub's adverts: the interstitial tried on each panel opening, the banner on the history page
// and the native advert card on the withdraw page.
public sealed partial class GameController
{
    /// <summary>Carries the wallet's native-advert component.</summary>
    public GameObject walletNativeAd = null!;

    /// <summary>Carries the wallet's banner component.</summary>
    public GameObject googleBanner = null!;

    /// <summary>Shows the hub interstitial when one is loaded; the caller goes on at once either way.</summary>
    public void ShowInterstitalAd()
    {
    }

    public void RequestInterstitial()
    {
    }

    private void LoadWalletNativeAd()
    {
    }

    private void DisposeWalletNativeAd()
    {
    }

    private void ShowWalletBanner()
    {
    }

    private void HideWalletBanner()
    {
    }

    // The help page's banner comes with the help panel's content.
    private void HideHelpBanner()
    {
    }
}
