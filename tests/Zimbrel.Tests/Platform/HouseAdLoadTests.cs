/*
 * Tests when and how the house adverts finish loading: after a set time, with success, no fill or
 * a turned-off error. Each test builds HouseAds with its own settings, subscribes before calling
 * LoadAd, and steps the host by hand so that the moment of the answer can be checked exactly.
 * Outcomes arrive only from stepped frames, never from inside LoadAd.
 */
using Microsoft.Extensions.Configuration;
using Zimbrel.Platform;
using Zimbrel.Platform.House;
using Zimbrel.Server;

namespace Zimbrel.Tests.Platform;

public class HouseAdLoadTests
{
    /// <summary>
    /// A null error stands for a successful load. The last case has a failure share of 0, so its
    /// error can come only from the adverts being disabled.
    /// </summary>
    [Theory]
    [InlineData(true, 0.0, null)]
    [InlineData(true, 1.0, HouseAdPlatform.NO_FILL)]
    [InlineData(false, 0.0, HouseAdPlatform.TURNED_OFF)]
    public void A_load_ends_after_its_moment_of_real_time_and_not_before(bool enabled, double failShare, string? error)
    {
        using var ads = new HouseAds(new HouseAdSettings { Enabled = enabled, FailShare = failShare, LoadSeconds = 1 });
        var ad = ads.Platform.CreateInterstitial("unit-1");
        var outcomes = new List<string>();
        ad.Loaded += (_, _) => outcomes.Add("loaded");
        ad.FailedToLoad += (_, e) => outcomes.Add(e.Message);

        // A finished round freezes the game's clock; an advert's network does not wait for it.
        ads.Host.Runtime.Time.TimeScale = 0f;
        ad.LoadAd(AdRequest.Build());
        Assert.Empty(outcomes);
        // The load takes 1 second: at 0.95 nothing may have arrived, and at 1.05 exactly one
        // outcome must have.
        ads.Host.StepSeconds(0.95f);
        Assert.Empty(outcomes);

        ads.Host.StepSeconds(0.1f);
        Assert.Equal([error ?? "loaded"], outcomes);
        Assert.Equal(error is null, ad.IsLoaded());
    }

    [Fact]
    public void Loading_again_at_once_on_failure_makes_one_attempt_per_frame_not_a_spin()
    {
        using var ads = new HouseAds(new HouseAdSettings { FailShare = 1, LoadSeconds = 0 });
        var ad = ads.Platform.CreateInterstitial("unit-1");
        var failures = 0;
        // The handler asks again at once, as a careless caller might. If a zero-second load
        // answered within the same frame, this would loop without end.
        ad.FailedToLoad += (_, _) =>
        {
            failures++;
            ad.LoadAd(AdRequest.Build());
        };

        // Asked inside a frame: even an instant load answers in a later one.
        ads.Host.Runtime.Post(() => ad.LoadAd(AdRequest.Build()));
        // This frame only runs the posted request; its answer is due in the next one.
        ads.Host.Step();
        Assert.Equal(0, failures);

        ads.Host.StepFrames(10);
        // Each frame delivers one failure and starts one new load, so ten frames give exactly ten.
        Assert.Equal(10, failures);
    }

    [Fact]
    public void A_share_of_loads_fails_and_the_rest_are_served()
    {
        using var ads = new HouseAds(new HouseAdSettings { FailShare = 0.5, LoadSeconds = 0 });
        var served = 0;
        var failed = 0;
        for (var i = 0; i < 200; i++)
        {
            var ad = ads.Platform.CreateBanner("b", AdSize.Banner, AdPosition.Bottom);
            ad.Loaded += (_, _) => served++;
            ad.FailedToLoad += (_, _) => failed++;
            ad.LoadAd(AdRequest.Build());
        }

        ads.Host.Step();

        Assert.Equal(200, served + failed);
        // The range is wide because the outcome is left to chance. With independent loads the mean
        // is 100 and the standard deviation about 7, so 60 and 140 lie more than five deviations
        // away.
        Assert.InRange(failed, 60, 140);
    }

    [Fact]
    public void A_newer_request_replaces_one_still_under_way()
    {
        using var ads = new HouseAds(new HouseAdSettings { FailShare = 0, LoadSeconds = 1 });
        var ad = ads.Platform.CreateInterstitial("unit-1");
        var loads = 0;
        ad.Loaded += (_, _) => loads++;

        ad.LoadAd(AdRequest.Build());
        ads.Host.StepSeconds(0.5f);
        ad.LoadAd(AdRequest.Build());
        // Now at 1.1 seconds, past the first request's end at 1.0. No event means the second
        // request cancelled it and started the time again.
        ads.Host.StepSeconds(0.6f);
        Assert.Equal(0, loads);

        ads.Host.StepSeconds(0.5f);
        // The second request ends at 0.5 + 1 = 1.5 seconds, and the clock is at 1.6. One event,
        // not two, shows that the first never reports late.
        Assert.Equal(1, loads);
    }

    [Fact]
    public void Turned_off_in_the_settings_every_load_fails_after_its_moment_even_with_no_failure_share()
    {
        // The settings go through real configuration text, so the parsing of "off" and of the
        // decimal seconds is tested along with the loading.
        var settings = AppSettings.FromConfiguration(new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { ["HouseAds"] = "off", ["AdFailShare"] = "0", ["AdLoadSeconds"] = "0.5" })
            .Build());
        using var ads = new HouseAds(HouseAdSettings.From(settings));
        var video = ads.Platform.CreateRewardedVideo("video-1");
        var errors = new List<string>();
        video.FailedWithError = errors.Add;
        // An unexpected success is written to the same list, so it would break the comparison
        // below.
        video.Loaded = () => errors.Add("loaded");

        video.LoadAd();
        ads.Host.StepSeconds(0.4f);
        Assert.Empty(errors);
        ads.Host.StepSeconds(0.2f);

        Assert.Equal([HouseAdPlatform.TURNED_OFF], errors);
        Assert.False(video.Show());
        Assert.Equal(0, ads.Platform.ScreensShown);
    }
}
