using Zimbrel.Engine;

namespace Zimbrel.Platform.Scripted;

/// <summary>
/// Advert networks for tests: every advert the app makes is kept in creation order, and the test
/// decides when each loads, fails, closes or has its activity destroyed (or sets
/// <see cref="LoadMode"/> so loads decide themselves at the next frame). Frame loop's thread
/// (the test's) only.
/// </summary>
public sealed class ScriptedAdPlatform : IAdPlatform, IBannerInterstitialSdk, IRewardedVideoSdk
{
    private readonly List<ScriptedBannerView> _banners = [];
    private readonly List<ScriptedInterstitialAd> _interstitials = [];
    private readonly List<ScriptedRewardedVideoAd> _videos = [];
    private readonly List<ScriptedNativeAd> _natives = [];

    public ScriptedAdPlatform(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Runtime = runtime;
    }

    public GameRuntime Runtime { get; }

    /// <summary>What a load does by itself; <see cref="ScriptedLoadMode.Manual"/> unless set.</summary>
    public ScriptedLoadMode LoadMode { get; set; }

    public IBannerInterstitialSdk BannerInterstitial => this;

    public IRewardedVideoSdk RewardedVideo => this;

    public ScriptedThirdNetwork ThirdNetwork { get; } = new();

    IThirdVideoNetwork IAdPlatform.ThirdNetwork => ThirdNetwork;

    public IReadOnlyList<ScriptedBannerView> Banners => _banners;

    public IReadOnlyList<ScriptedInterstitialAd> Interstitials => _interstitials;

    public IReadOnlyList<ScriptedRewardedVideoAd> RewardedVideos => _videos;

    public IReadOnlyList<ScriptedNativeAd> NativeAds => _natives;

    /// <summary>The newest interstitial (the current one of whoever made it last).</summary>
    public ScriptedInterstitialAd? LastInterstitial => _interstitials.Count > 0 ? _interstitials[^1] : null;

    public ScriptedRewardedVideoAd? LastRewardedVideo => _videos.Count > 0 ? _videos[^1] : null;

    public ScriptedNativeAd? LastNativeAd => _natives.Count > 0 ? _natives[^1] : null;

    /// <summary>A scripted platform made the advert networks of <paramref name="runtime"/>.</summary>
    public static ScriptedAdPlatform Install(GameRuntime runtime, ScriptedLoadMode mode = ScriptedLoadMode.Manual)
    {
        var platform = new ScriptedAdPlatform(runtime) { LoadMode = mode };
        AdPlatform.Install(runtime, platform);
        return platform;
    }

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position) =>
        Keep(_banners, new ScriptedBannerView(this, unitId ?? string.Empty, size, position));

    public IInterstitialAd CreateInterstitial(string unitId) =>
        Keep(_interstitials, new ScriptedInterstitialAd(this, unitId ?? string.Empty));

    public IRewardedVideoAd CreateRewardedVideo(string placementId) =>
        Keep(_videos, new ScriptedRewardedVideoAd(this, placementId ?? string.Empty));

    public INativeAd CreateNativeAd(string placementId) =>
        Keep(_natives, new ScriptedNativeAd(this, placementId ?? string.Empty));

    private static T Keep<T>(List<T> list, T ad)
    {
        list.Add(ad);
        return ad;
    }
}
