using Zimbrel.Engine.Components;
using Zimbrel.Platform;
using Zimbrel.Store;

namespace Zimbrel.Ads;

/// <summary>
/// The hub's interstitial, owned by the hub controller: one current interstitial at a time, loaded
/// at the hub's start and again after each close, tried on every panel opening (the panel opens
/// behind it either way). A failed load is asked again at once; the SDK reports failures a moment
/// later, never inside the load. The close arrives off the frame loop, so the next load is posted
/// back onto it. Frame loop's thread otherwise.
/// </summary>
public sealed class HubInterstitial
{
    private readonly Component _owner;

    /// <param name="owner">The hub controller: its runtime's advert networks are used, and nothing runs once it is gone.</param>
    public HubInterstitial(Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _owner = owner;
    }

    public string adUnitIdInterstitial = string.Empty;

    public IInterstitialAd? interstitial;

    /// <summary>Takes the unit id from the store (the hub's scene start).</summary>
    public void ReadUnitId(DataService dataService)
    {
        ArgumentNullException.ThrowIfNull(dataService);
        adUnitIdInterstitial = dataService.GetInterAd();
    }

    /// <summary>A new interstitial replaces the current one and starts loading.</summary>
    public void RequestInterstitial()
    {
        if (!_owner.IsAlive)
        {
            return;
        }

        interstitial?.Destroy();
        var ad = AdPlatform.For(_owner.Runtime).BannerInterstitial.CreateInterstitial(adUnitIdInterstitial);
        interstitial = ad;
        ad.FailedToLoad += HandleOnAdFailedToLoad;
        ad.Closed += HandleOnAdClosed;
        ad.LoadAd(AdRequest.Build());
    }

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) => interstitial?.LoadAd(AdRequest.Build());

    /// <summary>Runs off the frame loop: the fresh request waits for the next frame.</summary>
    public void HandleOnAdClosed(object? sender, EventArgs args) => _owner.Runtime.Post(RequestInterstitial);

    /// <summary>Shows the current interstitial when it is loaded; otherwise nothing. Returns at once either way.</summary>
    public void ShowInterstitalAd()
    {
        if (interstitial is { } ad && ad.IsLoaded())
        {
            ad.Show();
        }
    }

    /// <summary>Drops the current interstitial (the hub is going).</summary>
    public void Destroy()
    {
        interstitial?.Destroy();
        interstitial = null;
    }
}
