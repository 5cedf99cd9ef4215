/*
 * Tests what the house adverts put on screen and which events they raise, for interstitials,
 * rewarded videos, banners and native adverts. Each test loads an advert, steps the host past the
 * default load time, shows it, and then reads the screen by object name or clicks its buttons.
 * Threads matter here: the interstitial reports its close away from the frame loop, while the
 * rewarded video's callbacks must run on it. A shown interstitial or video uses up its load.
 */
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Platform;
using Zimbrel.Platform.House;

namespace Zimbrel.Tests.Platform;

public class HouseAdScreenTests
{
    [Fact]
    public void The_interstitial_offers_its_close_after_a_moment_and_reports_the_close_off_the_frame_loop()
    {
        using var ads = new HouseAds();
        var ad = ads.Platform.CreateInterstitial("unit-1");
        var opened = 0;
        var closedOn = -1;
        // The close arrives on another thread, so the test needs a signal to wait on; reading
        // closedOn without it would be a race.
        using var closed = new ManualResetEventSlim();
        ad.Opened += (_, _) => opened++;
        ad.Closed += (_, _) =>
        {
            // The thread id is stored before the event is set, so the waiting thread is sure to
            // see it.
            closedOn = Environment.CurrentManagedThreadId;
            closed.Set();
        };
        ad.LoadAd(AdRequest.Build());
        ads.Host.StepSeconds(0.6f);

        ad.Show();
        ads.Host.Step();
        Assert.Equal(1, opened);
        Assert.False(ad.IsLoaded());
        Assert.NotNull(ads.Shown("Countdown"));
        // For the first moment only the countdown is there, so the player cannot close the advert
        // yet; a second later the two have changed places.
        Assert.Null(ads.Shown("Close"));

        ads.Host.StepSeconds(1f);
        Assert.Null(ads.Shown("Countdown"));
        var frameLoop = Environment.CurrentManagedThreadId;
        ads.ClickAndStep("Close");

        Assert.Null(ads.Shown("Interstitial"));
        // The frame loop's thread waits here, so the handler can only have run on another.
        Assert.True(closed.Wait(TimeSpan.FromSeconds(5)));
        Assert.NotEqual(frameLoop, closedOn);
    }

    [Fact]
    public void An_interstitial_that_is_not_loaded_shows_nothing()
    {
        using var ads = new HouseAds();
        var ad = ads.Platform.CreateInterstitial("unit-1");
        var opened = 0;
        ad.Opened += (_, _) => opened++;
        ad.LoadAd(AdRequest.Build());

        // No frame has been stepped since LoadAd, so the load is still under way and Show must do
        // nothing.
        ad.Show();
        ads.Host.Step();

        Assert.Null(ads.Shown("Interstitial"));
        Assert.Equal(0, opened);
    }

    [Fact]
    public void The_interstitial_screen_covers_the_scene_and_the_bars_beside_it_so_a_press_reaches_nothing_under_it()
    {
        using var ads = new HouseAds();
        var ad = ads.Platform.CreateInterstitial("unit-1");
        ad.LoadAd(AdRequest.Build());
        ads.Host.StepSeconds(0.6f);
        ad.Show();
        ads.Host.Step();

        var screen = ads.Shown("Interstitial")!;
        var ui = ads.Host.Runtime.Ui;
        // The screen must be as large as the whole reference canvas, or the scene would show and
        // take presses at its edges.
        Assert.Equal(ui.ReferenceSize, screen.GetComponent<UiRect>()!.ScreenRect.Size);

        // Inside the canvas, and left of it where a wide window shows a bar.
        foreach (var point in new[] { new System.Numerics.Vector2(10f, 10f), new System.Numerics.Vector2(-200f, 600f) })
        {
            // The element hit must be a direct child of the advert's screen at both points. The
            // second has a negative x, outside the canvas, so the part that takes presses has to
            // reach further than the screen's own rectangle.
            Assert.Same(screen, ui.HitTest(point)?.GameObject.Parent);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_rewarded_video_validates_only_when_watched_to_the_end_and_may_be_closed_at_any_time(bool watchToEnd)
    {
        using var ads = new HouseAds();
        var owner = ads.Host.Runtime.CreateObject("Owner");
        var video = ads.Platform.CreateRewardedVideo("placement-1");
        var events = new List<string>();
        var frameLoop = Environment.CurrentManagedThreadId;
        // Every callback goes through here, which checks the thread as well as recording the
        // order.
        void Note(string name)
        {
            Assert.Equal(frameLoop, Environment.CurrentManagedThreadId);
            events.Add(name);
        }

        video.Register(owner);
        video.Loaded = () => Note("loaded");
        video.ImpressionLogged = () => Note("impression");
        video.RewardValidated = () => Note("validated");
        video.Closed = () => Note("closed");
        video.ActivityDestroyed = () => Note("destroyed");
        video.LoadAd();
        ads.Host.StepSeconds(0.6f);
        Assert.True(video.IsValid());

        Assert.True(video.Show());
        // Showing the video consumes the load, so it stops being valid at once, not only after
        // closing.
        Assert.False(video.IsValid());
        ads.Host.StepSeconds(0.5f);
        var timer = ads.Shown("Timer")!.GetComponentInChildren<Label>()!;
        Assert.Equal("Reward in 2 s", timer.Text);

        // Added to the half second already played, this makes 2.1 seconds when watched to the end
        // and 0.9 when closed early. The timer still had 2 seconds to go at 0.5, so only the first
        // gets past the reward.
        ads.Host.StepSeconds(watchToEnd ? 1.6f : 0.4f);
        ads.ClickAndStep("Close");
        ads.Host.Step();

        // The two lists differ only in "validated": closing early loses the reward but still
        // reports the close and the destroyed activity.
        string[] expected = watchToEnd
            ? ["loaded", "impression", "validated", "closed", "destroyed"]
            : ["loaded", "impression", "closed", "destroyed"];
        Assert.Equal(expected, events);
        Assert.Null(ads.Shown("RewardedVideo"));
        // The video was used up by the first showing, so it needs a new load before it can be
        // shown again.
        Assert.False(video.Show());
    }

    [Fact]
    public void A_video_whose_owner_is_destroyed_delivers_nothing_more_and_leaves_the_screen()
    {
        using var ads = new HouseAds();
        var owner = ads.Host.Runtime.CreateObject("Owner");
        var video = ads.Platform.CreateRewardedVideo("placement-1");
        var events = new List<string>();
        // Registering ties the video to this object, whose destruction must end both the screen
        // and the callbacks.
        video.Register(owner);
        video.Loaded = () => events.Add("loaded");
        video.ImpressionLogged = () => events.Add("impression");
        video.RewardValidated = () => events.Add("validated");
        video.LoadAd();
        ads.Host.StepSeconds(0.6f);
        video.Show();
        ads.Host.Step();

        ads.Host.Runtime.Destroy(owner);
        // Three seconds is longer than the 2.1 that earn the reward in the test above, so a video
        // still running unseen would add "validated".
        ads.Host.StepSeconds(3f);

        Assert.Equal(["loaded", "impression"], events);
        Assert.Null(ads.Shown("RewardedVideo"));
    }

    [Fact]
    public void A_banner_hidden_before_it_loads_stays_hidden_until_shown_and_sits_on_the_bottom_edge()
    {
        using var ads = new HouseAds();
        var banner = (HouseBannerView)ads.Platform.CreateBanner("banner-1", AdSize.Banner, AdPosition.Bottom);
        banner.LoadAd(AdRequest.Build());
        // Hide is called while the load is under way; finishing the load must not override it.
        banner.Hide();
        ads.Host.StepSeconds(0.6f);
        Assert.False(banner.IsVisible);

        banner.Show();
        Assert.True(banner.IsVisible);
        var strip = banner_strip(ads);
        var canvas = ads.Host.Runtime.Ui.ReferenceSize;
        // Y grows downwards, so the strip's top plus its height equals the canvas height when it
        // rests on the bottom edge.
        Assert.Equal(canvas.Y, strip.Y + strip.Height, 3);
        // The strip's height is a share of the canvas width, not of its height.
        Assert.Equal(canvas.X * HouseBannerView.HEIGHT_SHARE, strip.Height, 3);
        Assert.Equal(canvas.X, strip.Width, 3);

        banner.Destroy();
        // Show after Destroy must be harmless and must not bring the strip back.
        banner.Show();
        ads.Host.Step();
        Assert.False(banner.IsVisible);
        Assert.Null(ads.Shown("Banner"));

        static RectF banner_strip(HouseAds ads) => ads.Shown("Banner")!.GetComponent<UiRect>()!.ScreenRect;
    }

    [Fact]
    public void A_native_advert_paints_the_registered_views_and_reports_their_use_until_disposed()
    {
        using var ads = new HouseAds();
        var card = ads.Host.Runtime.CreateObject("Card");
        card.AddComponent<UiCanvas>();
        card.AddComponent<UiRect>(r => r.Stretch());
        // Elements get a rectangle but no image, so the image components checked on media and icon
        // further down must come from the advert.
        GameObject Element(string name)
        {
            var o = ads.Host.Runtime.CreateObject(name, card);
            o.AddComponent<UiRect>(r => r.Place(new(0.5f, 0.5f), new(0f, 0f), new(200f, 100f)));
            return o;
        }

        var media = Element("Media");
        var icon = Element("Icon");
        var button = Element("Action").AddComponent<Button>();
        button.GameObject.AddComponent<UiImage>();
        var native = ads.Platform.CreateNativeAd("native-1");
        var events = new List<string>();
        native.Register(card);
        native.Loaded = () => events.Add("loaded");
        native.MediaDownloaded = () => events.Add("media");
        native.ImpressionLogged = () => events.Add("impression");
        native.Clicked = () => events.Add("click");
        // Before loading, the text is empty and not null, so a card can read it at any time.
        Assert.Equal(string.Empty, native.Body);

        native.LoadAd();
        ads.Host.StepSeconds(0.6f);
        // The advert paints and watches only the views handed over here, which happens once it has
        // loaded.
        native.RegisterViewForInteraction(media, button, icon);
        ads.Host.StepFrames(2);
        ads.Host.Click(button);
        ads.Host.StepFrames(3);

        Assert.Equal(["loaded", "media", "impression", "click"], events);
        Assert.NotEmpty(native.Body);
        Assert.NotEmpty(native.CallToAction);
        Assert.NotNull(media.GetComponent<UiImage>()!.Sprite);
        Assert.NotNull(icon.GetComponent<UiImage>()!.Sprite);

        native.Dispose();
        ads.Host.Click(button);
        ads.Host.StepFrames(3);
        // The click after Dispose reaches the button but adds no fifth event, so the advert has
        // let go of the views it was given.
        Assert.Equal(4, events.Count);
        Assert.False(native.IsValid());
    }
}
