namespace Zimbrel.Platform;

/// <summary>The banner and interstitial advert SDK: makes banners and interstitials for unit ids.</summary>
public interface IBannerInterstitialSdk
{
    /// <summary>A banner for the unit id (any text, the empty one too); it loads only when asked.</summary>
    IBannerView CreateBanner(string unitId, AdSize size, AdPosition position);

    /// <summary>An interstitial for the unit id (any text, the empty one too); it loads only when asked.</summary>
    IInterstitialAd CreateInterstitial(string unitId);
}
