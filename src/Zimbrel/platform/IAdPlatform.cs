namespace Zimbrel.Platform;

/// <summary>The advert networks one running app talks to.</summary>
public interface IAdPlatform
{
    IBannerInterstitialSdk BannerInterstitial { get; }

    IRewardedVideoSdk RewardedVideo { get; }

    IThirdVideoNetwork ThirdNetwork { get; }
}
