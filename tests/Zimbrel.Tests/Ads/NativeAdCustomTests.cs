/*
 * Follows the native advert card from its first request to its disposal. The card is built by the
 * same builder the hub uses, its adverts come from the scripted platform, and the host's steps
 * carry the load callbacks to it. The card keeps one current advert: a new load, a held back key,
 * the main screen or the card's own destruction disposes it, and a late callback from a replaced
 * advert must leave the card untouched.
 */
using Zimbrel.Ads;
using Zimbrel.Engine.Input;
using Zimbrel.Engine.UI;
using Zimbrel.Platform.Scripted;
using Zimbrel.Scenes.Menu;
using Zimbrel.Ui;

namespace Zimbrel.Tests.Ads;

public class NativeAdCustomTests
{
    [Fact]
    public void A_loaded_advert_fills_the_card_and_takes_its_views()
    {
        using var scene = new AdScene();
        var native = Card(scene);
        scene.Host.Step();
        var ad = Assert.Single(scene.Ads.NativeAds);
        Assert.Equal(AdScene.NATIVE, ad.PlacementId);
        Assert.Same(native.thisReferenceObject, ad.Owner);
        // The content stays hidden until an advert has loaded, so an unfilled card is not seen.
        Assert.False(native.content!.ActiveSelf);

        ad.CompleteLoad();
        scene.Host.Step();

        Assert.Equal(ScriptedNativeAd.ADVERTISER, native.advertiserName!.Text);
        Assert.Equal(ScriptedNativeAd.SOCIAL_CONTEXT, native.socialContext!.Text);
        Assert.Equal(ScriptedNativeAd.BODY, native.body!.Text);
        Assert.Equal(ScriptedNativeAd.SPONSORED, native.sponsored!.Text);
        Assert.Equal(ScriptedNativeAd.CALL_TO_ACTION, native.callToActionButton!.GameObject.GetComponentInChildren<Label>()!.Text);
        Assert.Equal("AdChoices", native.adChoices!.GetComponent<Label>()!.Text);
        // Same-object checks: the advert must receive the card's own views, not merely equal ones.
        Assert.Same(native.mediaView, ad.MediaView);
        Assert.Same(native.iconImage, ad.IconImage);
        Assert.Same(native.callToActionButton, ad.CallToActionButton);
        Assert.True(native.content.ActiveSelf);
        // The filter drops unrelated log lines, and the comparison then fixes both the texts and
        // their order, from the ready message to the valid one.
        Assert.Equal(
            ["Native ad ready to load.", "NativeId is :- " + AdScene.NATIVE, "Native ad loading...", "Native ad loaded and is valid."],
            scene.Log.Texts.Where(t => t.StartsWith("Native", StringComparison.Ordinal)));
    }

    [Fact]
    public void Each_load_disposes_the_previous_advert_and_a_failure_is_only_logged()
    {
        using var scene = new AdScene();
        var native = Card(scene);
        scene.Host.Step();
        var first = scene.Ads.NativeAds[0];

        // The card made its first request during the step above, so this call creates the second
        // advert and must dispose the first at once.
        native.LoadAd();
        Assert.True(first.IsDisposed);
        var second = scene.Ads.NativeAds[1];
        second.FailLoad("no inventory");
        // Three frames leave room for a retry. The counts below rule one out: still two adverts,
        // and still one load on the second. A failed banner or interstitial, in contrast, is asked
        // for again.
        scene.Host.StepFrames(3);

        Assert.Contains("Native ad failed to load with error: no inventory", scene.Log.Texts);
        Assert.Equal(2, scene.Ads.NativeAds.Count);
        Assert.Equal(1, second.LoadCount);
        Assert.False(native.content!.ActiveSelf);
    }

    [Theory]
    [InlineData("back key")]
    [InlineData("main screen")]
    [InlineData("destroyed")]
    public void The_advert_is_disposed_when_the_back_key_is_held_the_main_screen_shows_or_the_card_goes(string cause)
    {
        using var scene = new AdScene();
        var native = Card(scene);
        scene.Host.Step();
        var ad = scene.Ads.NativeAds[0];
        ad.CompleteLoad();
        scene.Host.Step();

        // The key stays held and the flag stays raised through the frames below, so these cases
        // cover a lasting cause, not its release.
        switch (cause)
        {
            case "back key":
                scene.Host.HoldKey(Key.Escape);
                break;
            case "main screen":
                scene.MainScreenShown = true;
                break;
            default:
                scene.Host.Runtime.Destroy(native.GameObject);
                break;
        }

        scene.Host.StepFrames(2);
        Assert.True(ad.IsDisposed);
        Assert.Null(native.nativeAd);
        // In the destroyed case the card's fields are still readable from the test's reference, so
        // the same three checks serve each cause.
        Assert.False(native.content!.ActiveSelf);
    }

    [Fact]
    public void Callbacks_of_an_advert_replaced_before_it_loaded_do_not_reach_the_card()
    {
        using var scene = new AdScene();
        var native = Card(scene);
        scene.Host.Step();
        var first = scene.Ads.NativeAds[0];
        // The completion is queued but not delivered, and LoadAd replaces the advert before the
        // next step. When the steps deliver it, the callback belongs to an advert the card no
        // longer holds, so the body stays blank and no loaded message is logged.
        first.CompleteLoad();
        native.LoadAd();
        scene.Host.StepFrames(2);

        Assert.Equal(string.Empty, native.body!.Text);
        Assert.DoesNotContain("Native ad loaded and is valid.", scene.Log.Texts);
    }

    // The card as the hub builds it, on a canvas of its own.
    private static NativeAdCustom Card(AdScene scene)
    {
        var canvas = Widgets.Canvas(scene.Host.Runtime);
        // The flag is read when the card calls the delegate, so a test can raise the main screen
        // after building.
        return NativeAdCardBuilder.Build(canvas, () => scene.MainScreenShown);
    }
}
