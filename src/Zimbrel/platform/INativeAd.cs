using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Platform;

/// <summary>
/// A native advert of the rewarded-video SDK: the network supplies texts and pictures, the app lays
/// them out in its own elements. Callbacks run on the frame loop's thread, in a later frame than the
/// call that caused them, and stop once the registered object is destroyed or the advert disposed.
/// The text properties are empty until <see cref="Loaded"/>.
/// </summary>
public interface INativeAd : IDisposable
{
    /// <summary>The placement id the advert was made for, as given.</summary>
    string PlacementId { get; }

    /// <summary>The scene object the advert is shown on; callbacks are delivered through it.</summary>
    void Register(GameObject owner);

    Action? Loaded { get; set; }

    Action? MediaDownloaded { get; set; }

    /// <summary>The load failed; the argument is the network's error text.</summary>
    Action<string>? FailedWithError { get; set; }

    Action? ImpressionLogged { get; set; }

    Action? Clicked { get; set; }

    string AdvertiserName { get; }

    string SocialContext { get; }

    string Body { get; }

    /// <summary>The network's "sponsored" label in the player's language.</summary>
    string SponsoredTranslation { get; }

    string CallToAction { get; }

    /// <summary>The ad-choices mark's text.</summary>
    string AdChoicesText { get; }

    /// <summary>Starts a load; <see cref="Loaded"/> or <see cref="FailedWithError"/> follows later.</summary>
    void LoadAd();

    /// <summary>Loaded and not disposed.</summary>
    bool IsValid();

    /// <summary>
    /// Hands the app's media area, action button and icon to the advert: it paints the two pictures
    /// and reports presses of the button as clicks. Only a loaded advert takes them.
    /// </summary>
    void RegisterViewForInteraction(GameObject mediaView, Button callToActionButton, GameObject iconImage);
}
