/*
 * Lends a product's texts and pictures to elements the app owns, putting nothing on the advert
 * canvas itself. LoadAd stores the product; RegisterViewForInteraction then paints it, listens to
 * the button and joins the driver, whose ticks serve only to notice the media area becoming
 * visible. Unhook undoes a registration, and callbacks go out through the gate.
 */
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Platform.House;

/// <summary>
/// A house native advert: a product's texts for the app's own card, and its pictures painted into
/// the media and icon elements the app registers. The impression is logged on the first frame the
/// media area shows; presses of the registered action button are its clicks. Callbacks come on the frame loop.
/// </summary>
internal sealed class HouseNativeAd : INativeAd, IHouseAdScreen
{
    public const string AD_CHOICES = "AdChoices";

    private readonly HouseAdPlatform _platform;
    private readonly AdCallbackGate _callbacks;
    /// <summary>
    /// Null before the first outcome and after a failed load; the product texts then read as empty
    /// strings.
    /// </summary>
    private HouseProduct? _product;
    private GameObject? _mediaView;
    private Button? _button;
    private int _load;
    /// <summary>
    /// Covers the current registration: registering again allows one more impression.
    /// </summary>
    private bool _impression;

    public HouseNativeAd(HouseAdPlatform platform, string placementId)
    {
        _platform = platform;
        _callbacks = new AdCallbackGate(platform.Runtime);
        PlacementId = placementId;
    }

    public string PlacementId { get; }

    public Action? Loaded { get; set; }

    public Action? MediaDownloaded { get; set; }

    public Action<string>? FailedWithError { get; set; }

    public Action? ImpressionLogged { get; set; }

    public Action? Clicked { get; set; }

    public string AdvertiserName => _product is null ? string.Empty : HouseProduct.ADVERTISER;

    public string SocialContext => _product?.SocialContext ?? string.Empty;

    public string Body => _product?.Body ?? string.Empty;

    public string SponsoredTranslation => _product is null ? string.Empty : "Sponsored";

    public string CallToAction => _product?.CallToAction ?? string.Empty;

    public string AdChoicesText => AD_CHOICES;

    public void Register(GameObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _callbacks.Register(owner);
    }

    public void LoadAd()
    {
        if (_callbacks.Disposed)
        {
            return;
        }

        var load = ++_load;
        _platform.ScheduleLoad((product, error) =>
        {
            if (_callbacks.Disposed || load != _load)
            {
                return;
            }

            // Stored before the callbacks, so a Loaded handler already reads the new texts.
            _product = product;
            _callbacks.Outcome(error, () => Loaded, () => FailedWithError, later: false);
            if (product is not null)
            {
                _callbacks.RunNow(() => MediaDownloaded);
            }
        });
    }

    public bool IsValid() => !_callbacks.Disposed && _product is not null;

    public void RegisterViewForInteraction(GameObject mediaView, Button callToActionButton, GameObject iconImage)
    {
        ArgumentNullException.ThrowIfNull(mediaView);
        ArgumentNullException.ThrowIfNull(callToActionButton);
        ArgumentNullException.ThrowIfNull(iconImage);
        if (!IsValid())
        {
            return;
        }

        Paint(mediaView, HouseAdArt.Media(_product!));
        Paint(iconImage, HouseAdArt.Icon(_product!));
        // Must run before _button is overwritten, since it removes the listener from the old
        // button. It also leaves the driver, so registering twice does not double the clicks or
        // ticks.
        Unhook();
        _button = callToActionButton;
        _button.OnClick.AddListener(OnClick);
        _mediaView = mediaView;
        _impression = false;
        _platform.Driver.Add(this);
    }

    public void Dispose()
    {
        // From here IsValid is false, new loads return at once and pending outcomes are dropped.
        // The app's elements are left in place.
        _callbacks.Disposed = true;
        Unhook();
    }

    /// <summary>
    /// There is no screen of its own to destroy, so it leaves the driver through Forget rather than
    /// Remove.
    /// </summary>
    GameObject? IHouseAdScreen.Root => null;

    void IHouseAdScreen.Tick(float unscaledDelta)
    {
        if (_impression || _mediaView is not { } media)
        {
            return;
        }

        // The app may destroy its card without telling the advert. Unhooking in mid-tick is fine
        // for the driver, which walks its list backwards.
        if (!media.IsAlive)
        {
            Unhook();
        }
        else if (media.ActiveInHierarchy)
        {
            // Set before delivery, so later ticks return early and the impression is reported once
            // per registration.
            _impression = true;
            _callbacks.Deliver(() => ImpressionLogged);
        }
    }

    private static void Paint(GameObject element, Sprite sprite)
    {
        // Reuses an image the app already put there, and resets its colour to white so that an
        // earlier tint does not remain.
        var image = element.GetComponent<UiImage>() ?? element.AddComponent<UiImage>();
        image.Sprite = sprite;
        image.Color = ColorF.White;
    }

    private void OnClick() => _callbacks.Deliver(() => Clicked);

    private void Unhook()
    {
        // Does nothing when no button is registered, so Dispose may come before any registration
        // or be repeated.
        _button?.OnClick.RemoveListener(OnClick);
        _button = null;
        _mediaView = null;
        _platform.Forget(this);
    }
}
