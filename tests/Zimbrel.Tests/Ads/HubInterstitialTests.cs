/*
 * Checks the life of the hub's interstitial: request, retry after failure, show, and replacement
 * once closed. HubInterstitial is driven directly, while the scripted platform stands in for the
 * ad network and the host's steps deliver its callbacks. What a callback causes is therefore
 * asserted after a step.
 */
using Zimbrel.Ads;
using Zimbrel.Engine.Components;

namespace Zimbrel.Tests.Ads;

public class HubInterstitialTests
{
    [Fact]
    public void The_interstitial_for_the_stored_unit_is_asked_again_at_once_after_each_reported_failure()
    {
        using var scene = new AdScene();
        var hub = Hub(scene);

        var ad = Assert.Single(scene.Ads.Interstitials);
        Assert.Equal(AdScene.INTER, ad.UnitId);
        ad.FailLoad();
        Assert.Equal(1, ad.LoadCount);
        scene.Host.Step();
        Assert.Equal(2, ad.LoadCount);
        ad.FailLoad();
        scene.Host.Step();

        Assert.Equal(3, ad.LoadCount);
        Assert.Same(ad, hub.interstitial);
    }

    [Fact]
    public void Opening_a_panel_shows_a_loaded_interstitial_and_after_its_close_a_fresh_one_loads()
    {
        using var scene = new AdScene();
        var hub = Hub(scene);
        var first = scene.Ads.Interstitials[0];

        // Nothing has loaded yet, so the call must pass without showing anything.
        hub.ShowInterstitalAd();
        Assert.Equal(0, first.ShowCount);

        first.CompleteLoad();
        scene.Host.Step();
        hub.ShowInterstitalAd();
        Assert.Equal(1, first.ShowCount);
        // The advert is already on show and not yet closed, so a second call must not count as
        // another showing.
        hub.ShowInterstitalAd();
        Assert.Equal(1, first.ShowCount);

        first.Close();
        // The close is raised on another thread. The platform still lists one advert until the
        // step, which shows that the replacement is created on the host's step and not on the
        // closing thread.
        Assert.NotEqual(Environment.CurrentManagedThreadId, first.ClosedOnThread);
        Assert.Single(scene.Ads.Interstitials);
        scene.Host.Step();

        var second = Assert.IsType<Zimbrel.Platform.Scripted.ScriptedInterstitialAd>(hub.interstitial);
        Assert.NotSame(first, second);
        Assert.Equal(1, second.LoadCount);
        Assert.True(first.IsDestroyed);
        second.CompleteLoad();
        scene.Host.Step();
        hub.ShowInterstitalAd();
        Assert.Equal(1, second.ShowCount);
    }

    [Fact]
    public void A_close_that_arrives_after_the_hub_is_gone_loads_nothing()
    {
        using var scene = new AdScene();
        var hub = Hub(scene);
        var ad = scene.Ads.Interstitials[0];
        ad.CompleteLoad();
        scene.Host.Step();
        hub.ShowInterstitalAd();

        // The hub goes while its advert is still open, so the close arrives with no owner left; a
        // second entry in the list would mean it still requested a replacement.
        scene.Host.Runtime.Destroy(scene.Host.Runtime.Find("Hub"));
        scene.Host.Step();
        ad.Close();
        scene.Host.StepFrames(2);

        Assert.Single(scene.Ads.Interstitials);
    }

    private static HubInterstitial Hub(AdScene scene)
    {
        var owner = scene.Create("Hub").AddComponent<Holder>();
        var hub = new HubInterstitial(owner);
        // The unit id has to be read before the request, which asks for an advert under that id.
        hub.ReadUnitId(scene.Store);
        hub.RequestInterstitial();
        return hub;
    }

    /// <summary>
    /// HubInterstitial takes a component as its owner, and this empty one ties it to an object that
    /// a test can destroy.
    /// </summary>
    private sealed class Holder : Component
    {
    }
}
