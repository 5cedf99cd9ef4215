using Zimbrel.Engine.Logging;
using Zimbrel.Platform;

namespace Zimbrel.Game;

// The game's two adverts: the rewarded video that buys a continue and the interstitial shown when
// the player declines it, plus the entries of a third network's video results.
public sealed partial class Stack : IThirdVideoListener
{
    public const string AD_LOADING = "Ad is loading please Wait for while";

    /// <summary>Presses of the continue control without a loaded video that grant the continue anyway.</summary>
    public const int PRESSES_WITHOUT_VIDEO = 3;

    public IInterstitialAd? interstitial;
    public string adUnitIdInterstitial = string.Empty;
    public IRewardedVideoAd? rewardedVideoAd;
    public string rewardedVideoId = string.Empty;
    public bool isVideoLoaded;
    public bool didClose;

    // Raised off the frame loop (the interstitial's close, the third network's result) and acted
    // on in the next physics step.
    public volatile bool videoRewardPending;
    public volatile bool interad;

    // Every video this scene made: a reload after a rejected reward makes a new one while the
    // shown one still has its close to deliver, so none is dropped early and all go with the scene.
    private readonly List<IRewardedVideoAd> _videos = [];

    public override void FixedUpdate()
    {
        if (videoRewardPending)
        {
            ResumeWithVideoReward();
        }
        else if (interad)
        {
            interad = false;
            HideRestart();
        }
    }

    /// <summary>Creates the interstitial for <see cref="adUnitIdInterstitial"/> and loads it.</summary>
    public void RequestInterstitial()
    {
        interstitial = AdPlatform.For(Runtime).BannerInterstitial.CreateInterstitial(adUnitIdInterstitial);
        interstitial.Loaded += HandleOnAdLoaded;
        interstitial.FailedToLoad += HandleOnAdFailedToLoad;
        interstitial.Opened += HandleOnAdOpened;
        interstitial.Closed += HandleOnAdClosed;
        interstitial.LeftApplication += HandleOnAdLeavingApplication;
        interstitial.LoadAd(AdRequest.Build());
    }

    public void HandleOnAdLoaded(object? sender, EventArgs args)
    {
    }

    /// <summary>Loads again at once; the network reports a failure only after its own delay.</summary>
    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        interstitial?.LoadAd(AdRequest.Build());

    public void HandleOnAdOpened(object? sender, EventArgs args)
    {
    }

    /// <summary>Raised off the frame loop: only the flag, the physics step does the rest.</summary>
    public void HandleOnAdClosed(object? sender, EventArgs args) => interad = true;

    public void HandleOnAdLeavingApplication(object? sender, EventArgs args)
    {
    }

    /// <summary>The same as the physics step's branch for a closed interstitial.</summary>
    public void interadclosed()
    {
        interad = false;
        HideRestart();
    }

    /// <summary>
    /// Action of the close control: the continue is declined, the interstitial shows and the
    /// claim follows its close, or the claim starts at once when none is loaded.
    /// </summary>
    public void ShowInterStitialAd()
    {
        Prefs.SetInt(TEMP_RESTART, 0);
        Prefs.SetInt(TEMP_SCORE, 0);

        // The choice is made: a second press must not start a second claim.
        close.SetActive(false);
        restartBtn.SetActive(false);
        _offerOpen = false;
        try
        {
            if (interstitial is not null && interstitial.IsLoaded())
            {
                interstitial.Show();
            }
            else
            {
                HideRestart();
            }
        }
        catch (Exception e)
        {
            DebugLog.LogError("Found an error on ShowInterStitialAd " + e.Message);
        }

        if (Time.TimeScale == 0f)
        {
            endPanel.SetActive(false);
            Time.TimeScale = 1f;
        }
    }

    /// <summary>Makes a new rewarded video for <see cref="rewardedVideoId"/> and loads it.</summary>
    public void LoadRewardedVideo()
    {
        DebugLog.Log("Loading rewardedVideo ad...");
        var video = AdPlatform.For(Runtime).RewardedVideo.CreateRewardedVideo(rewardedVideoId);
        rewardedVideoAd = video;
        _videos.Add(video);
        video.Register(GameObject);
        video.Loaded = () =>
        {
            DebugLog.Log("RewardedVideo ad loaded.");
            isVideoLoaded = true;
            didClose = false;
            DebugLog.Log("Ad loaded and is " + (video.IsValid() ? "valid" : "invalid") + ". Click show to present!");
        };
        video.FailedWithError = error =>
        {
            DebugLog.Log("RewardedVideo ad failed to load with error: " + error);
            DebugLog.Log("RewardedVideo ad failed to load. Check console for details.");
        };
        video.ImpressionLogged = () => DebugLog.Log("RewardedVideo ad logged impression.");
        video.Clicked = () => DebugLog.Log("RewardedVideo ad clicked.");
        video.RewardValidated = () => DebugLog.Log("Rewarded video ad validated by server");
        video.RewardNotValidated = () =>
        {
            DebugLog.Log("Rewarded video ad not validated, or no response from server");
            LoadRewardedVideo();
        };
        video.Closed = () =>
        {
            DebugLog.Log("Rewarded video ad did close.");
            didClose = true;

            // The continue is granted on every close, whether or not the reward was validated.
            if (rewardedVideoAd is { } shown)
            {
                shown.Dispose();
                GrantContinue();
            }

            LoadRewardedVideo();
        };
        video.ActivityDestroyed = () =>
        {
            if (!didClose)
            {
                End();
                DebugLog.Log("Rewarded video activity destroyed without being closed first.");
                DebugLog.Log("Game should resume. User should not get a reward.");
            }
        };
        video.LoadAd();
    }

    /// <summary>Shows the loaded video; without one, a message, and the third such press continues anyway.</summary>
    public void ShowRewardedVideo()
    {
        if (isVideoLoaded && rewardedVideoAd is { } video)
        {
            video.Show();
            totalTimeButtonPressed = 0;
            isVideoLoaded = false;
            return;
        }

        showToast(AD_LOADING);
        if (totalTimeButtonPressed == PRESSES_WITHOUT_VIDEO)
        {
            GrantContinue();
        }
    }

    /// <summary>The continue for a third network's finished video.</summary>
    public void ResumeWithVideoReward()
    {
        videoRewardPending = false;
        GrantContinue();
    }

    /// <summary>A third network's result, on its own thread: a video watched to the end earns the continue.</summary>
    public void OnVideoAdFinished(string placementId, VideoResult result)
    {
        if (result == VideoResult.Finished)
        {
            videoRewardPending = true;
        }
    }

    public void OnVideoAdError(string message)
    {
    }

    public void OnVideoAdStarted(string placementId)
    {
    }

    // The scene start's share: the unit ids as the server sent them ("" when none are stored).
    private void ReadAdvertIds()
    {
        rewardedVideoId = ReadAdUnit(s => s.GetVideoId());
        DebugLog.Log("myPlacementId id is " + rewardedVideoId);
        adUnitIdInterstitial = ReadAdUnit(s => s.GetInterAd());
        DebugLog.Log("Interstial id is " + adUnitIdInterstitial);
    }

    private void RequestAdverts()
    {
        AdPlatform.For(Runtime).ThirdNetwork.Listener = this;
        RequestInterstitial();
        LoadRewardedVideo();
    }

    private void ReleaseAdverts()
    {
        if (rewardedVideoAd is not null)
        {
            DebugLog.Log("RewardedVideoAdTest was destroyed!");
        }

        foreach (var video in _videos)
        {
            video.Dispose();
        }

        _videos.Clear();
        interstitial?.Destroy();
        var third = AdPlatform.For(Runtime).ThirdNetwork;
        if (ReferenceEquals(third.Listener, this))
        {
            third.Listener = null;
        }
    }

    // The continue: the score rides across the reload of the game scene.
    private void GrantContinue()
    {
        Prefs.SetInt(TEMP_RESTART, 1);
        Prefs.SetInt(TEMP_SCORE, score);
        Time.TimeScale = 1f;
        Scenes.Load(GAME_SCENE);
    }

    private string ReadAdUnit(Func<Store.DataService, string> read)
    {
        try
        {
            return dataService is null ? string.Empty : read(dataService);
        }
        catch (Exception e)
        {
            DebugLog.Log("Stack: no advert ids stored: " + e.Message);
            return string.Empty;
        }
    }
}
