/*
 * Stands in for a native advert in tests, with fixed texts and callbacks that the test sets off. A
 * load runs through the base class, which sets HasLoaded and then calls OnLoadOutcome to report
 * through the gate. Once loaded, the app can read the texts and register its views, which ties the
 * button's presses to Click. The gate also holds the disposed flag, which IsGone passes to the
 * base class so that later loads and pending outcomes are dropped.
 */
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Platform.Scripted;

/// <summary>
/// A native advert whose load, media, impression and clicks a test decides. Callbacks run on the
/// frame loop at the start of the next frame, only while the registered owner lives and the advert
/// is not disposed. Presses of the registered action button count as clicks.
/// </summary>
public sealed class ScriptedNativeAd : ScriptedAd, INativeAd
{
    public const string ADVERTISER = "Scripted Advertiser";
    public const string SOCIAL_CONTEXT = "Played by 3 friends";
    public const string BODY = "A body text of a scripted advert.";
    public const string SPONSORED = "Sponsored";
    public const string CALL_TO_ACTION = "Install now";

    private readonly AdCallbackGate _gate;

    internal ScriptedNativeAd(ScriptedAdPlatform platform, string placementId)
        : base(platform)
    {
        PlacementId = placementId;
        _gate = new AdCallbackGate(platform.Runtime);
    }

    public string PlacementId { get; }

    public Action? Loaded { get; set; }

    public Action? MediaDownloaded { get; set; }

    public Action<string>? FailedWithError { get; set; }

    public Action? ImpressionLogged { get; set; }

    public Action? Clicked { get; set; }

    /// <summary>
    /// Like the other loaded texts, empty until a load succeeds and again from the start of a
    /// reload, because RequestLoad clears HasLoaded.
    /// </summary>
    public string AdvertiserName => HasLoaded ? ADVERTISER : string.Empty;

    public string SocialContext => HasLoaded ? SOCIAL_CONTEXT : string.Empty;

    public string Body => HasLoaded ? BODY : string.Empty;

    public string SponsoredTranslation => HasLoaded ? SPONSORED : string.Empty;

    public string CallToAction => HasLoaded ? CALL_TO_ACTION : string.Empty;

    public string AdChoicesText => "AdChoices";

    public GameObject? Owner { get; private set; }

    public GameObject? MediaView { get; private set; }

    public Button? CallToActionButton { get; private set; }

    public GameObject? IconImage { get; private set; }

    public bool IsDisposed => _gate.Disposed;

    public override bool IsGone => IsDisposed;

    public void Register(GameObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Owner = owner;
        _gate.Register(owner);
    }

    public void LoadAd() => RequestLoad();

    public bool IsValid() => HasLoaded && !IsDisposed;

    public void RegisterViewForInteraction(GameObject mediaView, Button callToActionButton, GameObject iconImage)
    {
        ArgumentNullException.ThrowIfNull(mediaView);
        ArgumentNullException.ThrowIfNull(callToActionButton);
        ArgumentNullException.ThrowIfNull(iconImage);
        // Nulls throw even when the advert is not valid; only then is an early call ignored,
        // leaving any earlier registration in place.
        if (!IsValid())
        {
            return;
        }

        // Detaches the earlier button first, so registering the same button again does not make
        // one press count as two clicks.
        CallToActionButton?.OnClick.RemoveListener(Click);
        MediaView = mediaView;
        CallToActionButton = callToActionButton;
        IconImage = iconImage;
        callToActionButton.OnClick.AddListener(Click);
    }

    public void Dispose()
    {
        _gate.Disposed = true;
        // The button belongs to the app and may outlive the advert, so the listener is taken off
        // it.
        CallToActionButton?.OnClick.RemoveListener(Click);
    }

    public void DownloadMedia() => _gate.Deliver(() => MediaDownloaded);

    public void LogImpression() => _gate.Deliver(() => ImpressionLogged);

    public void Click() => _gate.Deliver(() => Clicked);

    /// <summary>
    /// HasLoaded is already updated here, so a Loaded handler can read the texts and register its
    /// views.
    /// </summary>
    private protected override void OnLoadOutcome(string? error) =>
        _gate.Outcome(error, () => Loaded, () => FailedWithError, later: false);
}
