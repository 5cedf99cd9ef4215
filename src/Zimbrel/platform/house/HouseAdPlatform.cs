using Zimbrel.Engine;
using Zimbrel.Engine.Scenes;
using Zimbrel.Ui;

namespace Zimbrel.Platform.House;

/// <summary>
/// The desktop's advert networks: house adverts for the studio's own made-up products, drawn in
/// the window over everything else. A load takes <see cref="HouseAdSettings.LoadSeconds"/> of real
/// time (time scale does not slow it) and then succeeds or fails; the outcome is never reported
/// from inside the load call. The adverts' screens live on one canvas kept across scene loads.
/// Frame loop's thread only, except where an event says otherwise.
/// </summary>
public sealed class HouseAdPlatform : IAdPlatform, IBannerInterstitialSdk, IRewardedVideoSdk
{
    public const string CANVAS_NAME = "House adverts";

    /// <summary>Draws above every canvas of the scenes.</summary>
    public const int CANVAS_SORT_ORDER = 1000;

    /// <summary>Error text of a load that found no advert to serve.</summary>
    public const string NO_FILL = "No fill";

    /// <summary>Error text of every load while house adverts are turned off.</summary>
    public const string TURNED_OFF = "House adverts are turned off";

    private readonly Random _random;
    private HouseAdDriver? _driver;
    private int _nextProduct;

    public HouseAdPlatform(GameRuntime runtime, HouseAdSettings settings)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(settings);
        Runtime = runtime;
        Settings = settings;
        _random = new Random(settings.Seed);
        _nextProduct = settings.Seed;
    }

    public GameRuntime Runtime { get; }

    public HouseAdSettings Settings { get; }

    public IBannerInterstitialSdk BannerInterstitial => this;

    public IRewardedVideoSdk RewardedVideo => this;

    public IThirdVideoNetwork ThirdNetwork { get; } = new HouseThirdNetwork();

    /// <summary>The screens on show now: interstitials, videos and banners (for tests and the smoke run).</summary>
    public int ScreensShown => _driver is { IsAlive: true } driver ? driver.GameObject.ChildCount : 0;

    internal HouseAdDriver Driver
    {
        get
        {
            if (_driver is not { IsAlive: true })
            {
                var root = Widgets.Canvas(Runtime, CANVAS_NAME, CANVAS_SORT_ORDER);
                root.KeepAcrossLoads = true;
                _driver = root.AddComponent<HouseAdDriver>();
            }

            return _driver;
        }
    }

    internal GameObject Canvas => Driver.GameObject;

    /// <summary>Takes a screen off the canvas (none: nothing).</summary>
    internal void Remove(IHouseAdScreen? screen)
    {
        if (screen is not null)
        {
            Forget(screen);
            Runtime.Destroy(screen.Root);
        }
    }

    /// <summary>Stops ticking a screen; makes no canvas when there is none (a scene tearing down).</summary>
    internal void Forget(IHouseAdScreen screen)
    {
        if (_driver is { IsAlive: true } driver)
        {
            driver.Remove(screen);
        }
    }

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position) =>
        new HouseBannerView(this, unitId ?? string.Empty, position);

    public IInterstitialAd CreateInterstitial(string unitId) => new HouseInterstitialAd(this, unitId ?? string.Empty);

    public IRewardedVideoAd CreateRewardedVideo(string placementId) => new HouseRewardedVideoAd(this, placementId ?? string.Empty);

    public INativeAd CreateNativeAd(string placementId) => new HouseNativeAd(this, placementId ?? string.Empty);

    /// <summary>
    /// After the load moment, calls <paramref name="outcome"/> on the frame loop with none for a
    /// served advert or the error text of a failed load.
    /// </summary>
    internal void ScheduleLoad(Action<HouseProduct?, string?> outcome)
    {
        Driver.After(Settings.LoadSeconds, () =>
        {
            if (!Settings.Enabled)
            {
                outcome(null, TURNED_OFF);
            }
            else if (_random.NextDouble() < Settings.FailShare)
            {
                outcome(null, NO_FILL);
            }
            else
            {
                outcome(HouseProduct.All[_nextProduct++ % HouseProduct.All.Count], null);
            }
        });
    }
}
