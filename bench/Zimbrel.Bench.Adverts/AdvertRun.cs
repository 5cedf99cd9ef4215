using System.Diagnostics;
using Zimbrel.Bench.Frame;
using Zimbrel.Engine;
using Zimbrel.Engine.UI;
using Zimbrel.Game;
using Zimbrel.Platform;
using Zimbrel.Platform.House;

namespace Zimbrel.Bench.Adverts;

/// <summary>
/// One run of the game scene with the house adverts, in phases driven from the frame loop: plain
/// play (the tile sliding), the round ended and the rewarded video shown over it, the video closed
/// and the scene reloaded for the continue. A frame's time is the wall time of one whole frame, so
/// in the window it covers drawing too; headless it is the step alone.
/// </summary>
internal sealed class AdvertRun
{
    private const int WarmUpFrames = 120;
    private const int SampledFrames = 600;

    // Frames after the reload's frame that still count as the reload: the new scene's start and
    // its first frames with the new tower.
    private const int ReloadFrames = 30;

    private readonly GameRuntime _runtime;
    private Phase _phase = Phase.WarmUp;
    private int _inPhase;
    private long _last;
    private Stack? _ended;

    public AdvertRun(GameRuntime runtime)
    {
        _runtime = runtime;
        AdPlatform.Install(runtime, new HouseAdPlatform(runtime, new HouseAdSettings { FailShare = 0, LoadSeconds = 0.2 }));
    }

    private enum Phase
    {
        WarmUp,
        Game,
        Offer,
        Advert,
        Reload,
        Done,
    }

    public Samples Game { get; } = new();

    public Samples Advert { get; } = new();

    public Samples Reload { get; } = new();

    public bool Finished => _phase == Phase.Done;

    /// <summary>Call once a frame, after the frame: measures it and moves the run on.</summary>
    public void AfterFrame()
    {
        var now = Stopwatch.GetTimestamp();
        var elapsed = _last == 0 ? 0 : Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        _last = now;
        _inPhase++;
        var stack = _runtime.FindObjectOfType<Stack>();
        switch (_phase)
        {
            case Phase.WarmUp when _inPhase >= WarmUpFrames && stack is { isVideoLoaded: true }:
                Next(Phase.Game);
                break;
            case Phase.Game:
                Game.Add(elapsed);
                if (_inPhase >= SampledFrames)
                {
                    stack!.End();
                    _ended = stack;
                    Next(Phase.Offer);
                }

                break;
            case Phase.Offer:
                _ended!.RestartGame();
                Next(Phase.Advert);
                break;
            case Phase.Advert:
                // The video's screen appears with the next frame; count from there.
                if (VideoClose() is null)
                {
                    break;
                }

                Advert.Add(elapsed);
                if (Advert.Count >= SampledFrames)
                {
                    VideoClose()!.OnClick.Invoke();
                    Next(Phase.Reload);
                }

                break;
            case Phase.Reload:
                Reload.Add(elapsed);
                if (stack is not null && stack != _ended && stack.IsAlive && _inPhase > ReloadFrames)
                {
                    Next(Phase.Done);
                }

                break;
        }
    }

    private void Next(Phase phase)
    {
        _phase = phase;
        _inPhase = 0;
    }

    private Button? VideoClose() =>
        _runtime.Find(HouseAdPlatform.CANVAS_NAME)?.FindChild("RewardedVideo") is { ActiveInHierarchy: true } video
            ? video.FindChild("Close")?.GetComponent<Button>()
            : null;
}
