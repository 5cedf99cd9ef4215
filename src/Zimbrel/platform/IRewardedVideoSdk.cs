namespace Zimbrel.Platform;

/// <summary>The rewarded-video advert SDK, which also serves native adverts.</summary>
public interface IRewardedVideoSdk
{
    /// <summary>A rewarded video for the placement id (any text, the empty one too); it loads only when asked.</summary>
    IRewardedVideoAd CreateRewardedVideo(string placementId);

    /// <summary>A native advert for the placement id (any text, the empty one too); it loads only when asked.</summary>
    INativeAd CreateNativeAd(string placementId);
}
