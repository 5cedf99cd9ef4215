/*
 * Runs the banner component on a headless host and reads the outcome from the scripted ad
 * platform, which keeps the banners it was asked for together with their load counts. A test plays
 * the ad network by completing or failing a load and then steps the host, since the component
 * answers a callback on a step and not inside the call.
 */
using Zimbrel.Ads;
using Zimbrel.Engine.Input;
using Zimbrel.Platform;

namespace Zimbrel.Tests.Ads;

public class GoogleBannerAdTests
{
    [Theory]
    [InlineData(true, AdScene.BANNER)]
    [InlineData(false, "")]
    public void Starting_loads_a_bottom_banner_for_the_stored_unit_and_a_failure_asks_again_once_reported(bool withUnits, string unit)
    {
        using var scene = new AdScene(withUnits);
        scene.Create("History").AddComponent<GoogleBannerAd>();
        scene.Host.Step();

        var banner = Assert.Single(scene.Ads.Banners);
        Assert.Equal(unit, banner.UnitId);
        Assert.Equal(AdPosition.Bottom, banner.Position);
        Assert.Contains("bannerId is :" + unit, scene.Log.Texts);
        Assert.Equal(1, banner.LoadCount);

        // The failure is only queued here: the count stays at 1 until the step delivers it, then
        // reaches 2 on the same banner object, as the closing Assert.Single confirms.
        banner.FailLoad();
        Assert.Equal(1, banner.LoadCount);
        scene.Host.Step();
        Assert.Equal(2, banner.LoadCount);

        banner.CompleteLoad();
        scene.Host.Step();
        Assert.True(banner.IsVisible);
        Assert.Contains("Banner ad is loaded.!", scene.Log.Texts);
        Assert.Single(scene.Ads.Banners);
    }

    [Theory]
    [InlineData("back key")]
    [InlineData("main screen")]
    public void The_banner_hides_while_the_back_key_is_held_or_the_main_screen_shows_and_stays_hidden(string cause)
    {
        using var scene = new AdScene();
        // The delegate reads the flag each time it is called, so the test can raise and lower the
        // main screen after the component is built.
        var component = scene.Create("History").AddComponent<GoogleBannerAd>(b => b.isMainScreenShown = () => scene.MainScreenShown);
        scene.Host.Step();
        scene.Ads.Banners[0].CompleteLoad();
        scene.Host.StepFrames(2);
        Assert.True(scene.Ads.Banners[0].IsVisible);

        // Each cause lasts one frame and is then withdrawn, so the two frames that follow would
        // reveal a banner that came back by itself.
        if (cause == "back key")
        {
            scene.Host.HoldKey(Key.Escape);
            scene.Host.Step();
            scene.Host.ReleaseKey(Key.Escape);
        }
        else
        {
            scene.MainScreenShown = true;
            scene.Host.Step();
            scene.MainScreenShown = false;
        }

        scene.Host.StepFrames(2);
        Assert.False(scene.Ads.Banners[0].IsVisible);

        component.ShowBanner();
        scene.Host.Step();
        Assert.True(scene.Ads.Banners[0].IsVisible);
    }

    [Fact]
    public void The_banner_goes_with_its_component()
    {
        using var scene = new AdScene();
        var page = scene.Create("History");
        page.AddComponent<GoogleBannerAd>();
        scene.Host.Step();

        scene.Host.Runtime.Destroy(page);
        scene.Host.Step();

        // The platform's list still holds the banner after its page is gone, which is why the flag
        // can be read here.
        Assert.True(scene.Ads.Banners[0].IsDestroyed);
    }
}
