using System.Diagnostics;
using System.Numerics;
using Zimbrel.Bench.Frame;
using Zimbrel.Engine;
using Zimbrel.Engine.Desktop;
using Zimbrel.Engine.Input;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Game;
using Zimbrel.Hub;
using Zimbrel.Scenes;

namespace Zimbrel.Bench.Hub;

/// <summary>
/// One run of the real window (under Xvfb here), uncapped and without vsync, driven frame by frame
/// from the host's after-frame hook as a player would: the main screen with the tower and its
/// adverts, each panel opened by a tap and left by Escape, the wallet, the history paged and
/// scrolled, the exit dialog, then a round of the game. A frame's time is the wall time from one
/// frame's end to the next. House interstitials are closed as soon as their close control shows.
/// </summary>
internal sealed class HubRun
{
    private const int WarmUp = 60;
    private const int Measured = 300;

    private readonly GameRuntime _runtime;
    private readonly string? _shots;
    private readonly FrameScript _script;
    private readonly PressProbe _probe;
    private DesktopFrame _frame = null!;

    private readonly HubOpen.Mark _opening;

    /// <param name="opening">Taken before the runtime was made, so the hub's building counts.</param>
    public HubRun(GameRuntime runtime, string? shots, HubOpen.Mark opening)
    {
        _opening = opening;
        _runtime = runtime;
        _shots = shots;
        var probe = runtime.CreateObject("BenchProbe");
        probe.KeepAcrossLoads = true;
        _probe = probe.AddComponent<PressProbe>();
        _script = new FrameScript(Script());
        runtime.FrameStarted += () => _stepStarted = Stopwatch.GetTimestamp();
        runtime.FrameEnded += () => StepMs = Stopwatch.GetElapsedTime(_stepStarted).TotalMilliseconds;
    }

    private long _stepStarted;

    /// <summary>The last frame's logic (the runtime's step, the UI pass included), without the drawing.</summary>
    private double StepMs { get; set; }

    /// <summary>The logic part of the history frames.</summary>
    public Samples HistoryStep { get; } = new();

    /// <summary>The logic part of the game frames.</summary>
    public Samples GameStep { get; } = new();

    public Samples Hub { get; } = new();

    public Samples HistoryScroll { get; } = new();

    public Samples Game { get; } = new();

    public Dictionary<string, int> PanelOpenFrames { get; } = [];

    /// <summary>The hub's opening, from the run's start to its main screen with the tower built: what it allocated and the collections it caused.</summary>
    public HubOpen Open { get; private set; }

    public string? Failure => _script.Failure;

    public void Run() => new DesktopHost().Run(_runtime, new DesktopOptions
    {
        TargetFps = 0,
        VSync = false,
        AfterFrame = frame =>
        {
            _frame = frame;
            CloseHouseInterstitial();
            _script.Step(frame);
        },
    });

    private double Elapsed => _script.Elapsed;

    private GameController Controller => _runtime.FindObjectOfType<GameController>()
        ?? throw new InvalidOperationException("The hub is not running.");

    // Each step yields true to go on to the next frame.
    private IEnumerable<bool> Script()
    {
        foreach (var _ in FrameScript.Until(() => _runtime.FindObjectOfType<GameController>()?.MainScreen.ActiveSelf == true, "the hub"))
        {
            yield return true;
        }

        var hub = Controller;
        var tower = _runtime.FindObjectOfType<MenuTowerDrop>()!;
        foreach (var _ in FrameScript.Until(() => tower.Built, "the tower"))
        {
            yield return true;
        }

        Open = _opening.Stop();

        // The banner and the interstitial are loading meanwhile.
        foreach (var _ in Seconds(2))
        {
            yield return true;
        }

        Shot("hub-main.png");
        for (var i = 0; i < Measured; i++)
        {
            yield return true;
            Hub.Add(Elapsed);
        }

        foreach (var (button, panel) in new[]
        {
            ("btnProfile", hub.Profile), ("btnOffer", hub.Offer), ("btnScore", hub.ScorePanel),
            ("btnNotification", hub.NotificationPanel), ("btnHelp", hub.HelpPanel), ("btnWallet", hub.Wallet),
        })
        {
            foreach (var step in OpenAndLeave(button, panel))
            {
                yield return step;
            }
        }

        // The wallet and its history, for the pictures and the scrolling list.
        Tap(Find<Button>("btnWallet"));
        foreach (var _ in Settle(hub))
        {
            yield return true;
        }

        Shot("hub-wallet.png");
        Tap(hub.Wallet.GetChild(0).GetChild(1).GetComponent<Button>()!);
        foreach (var _ in Settle(hub))
        {
            yield return true;
        }

        // The banner takes a moment to load.
        foreach (var _ in Seconds(2.5))
        {
            yield return true;
        }

        Shot("hub-history.png");
        var rows = hub.HistoryRows.GetComponent<RowContainer>()!;
        for (var i = 0; i < Measured * 2; i++)
        {
            if (i % 60 == 59)
            {
                // A page flip now and then, the way a player reads through a long history.
                (hub.btnNext.Interactable ? (Action)hub.NextClick : hub.JumtoFirstClick)();
            }
            else
            {
                rows.ScrollBy(MathF.Sin(i * 0.12f) * 40f);
            }

            yield return true;
            HistoryScroll.Add(Elapsed);
            HistoryStep.Add(StepMs);
        }

        _frame.PressKey(Key.Escape);
        foreach (var _ in FrameScript.Until(() => hub.MainScreen.ActiveSelf && !hub.Wallet.ActiveSelf, "the main screen"))
        {
            yield return true;
        }

        foreach (var _ in Frames(20))
        {
            yield return true;
        }

        _frame.PressKey(Key.Escape);
        foreach (var _ in FrameScript.Until(() => hub.DialogExit.ActiveSelf, "the exit dialog"))
        {
            yield return true;
        }

        foreach (var _ in Settle(hub))
        {
            yield return true;
        }

        Shot("hub-exit.png");
        hub.DialogClose();
        foreach (var _ in Settle(hub))
        {
            yield return true;
        }

        // A round of the game in the same run.
        Tap(Find<Button>("Play"));
        foreach (var _ in FrameScript.Until(() => _runtime.Scenes.ActiveScene.Name == GameSceneBuilder.SCENE_NAME && _runtime.FindObjectOfType<Stack>() is not null, "the game"))
        {
            yield return true;
        }

        var drops = new ScriptedDrops(_runtime, 40);
        for (var i = 0; i < WarmUp + Measured; i++)
        {
            drops.AfterFrame(_frame.Tap);
            yield return true;
            if (i >= WarmUp)
            {
                Game.Add(Elapsed);
                GameStep.Add(StepMs);
            }
        }
    }

    // Tap the opener; count the frames from the press to the first drawn frame that shows the panel; back by Escape.
    private IEnumerable<bool> OpenAndLeave(string button, GameObject panel)
    {
        var hub = Controller;
        var before = _probe.DownFrame;
        Tap(Find<Button>(button));
        foreach (var _ in FrameScript.Until(() => _probe.DownFrame != before && panel.ActiveSelf, button))
        {
            yield return true;
        }

        PanelOpenFrames[panel.Name] = _runtime.Time.FrameCount - _probe.DownFrame;
        foreach (var _ in Settle(hub))
        {
            yield return true;
        }

        _frame.PressKey(Key.Escape);
        foreach (var _ in FrameScript.Until(() => hub.MainScreen.ActiveSelf, "back to the main screen"))
        {
            yield return true;
        }

        foreach (var _ in Frames(10))
        {
            yield return true;
        }
    }

    // Until the hub's loader is gone and no house interstitial covers the screen.
    private IEnumerable<bool> Settle(GameController hub)
    {
        foreach (var _ in Frames(5))
        {
            yield return true;
        }

        foreach (var _ in FrameScript.Until(() => !hub.Loader.ActiveSelf && !InterstitialShown, "the page to settle"))
        {
            yield return true;
        }
    }

    private static IEnumerable<bool> Frames(int count) => Enumerable.Repeat(true, count);

    // Real time, for what the app times in seconds (advert loads, the tower's build).
    private static IEnumerable<bool> Seconds(double seconds)
    {
        var started = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(started).TotalSeconds < seconds)
        {
            yield return true;
        }
    }

    private void Tap(Button button) => _frame.TapAt(button.GameObject.GetComponent<UiRect>()!.ScreenRect.Center);

    private T Find<T>(string name)
        where T : Engine.Components.Component =>
        _runtime.FindObjectsOfType<T>().FirstOrDefault(c => c.GameObject.Name == name)
        ?? throw new InvalidOperationException($"No {typeof(T).Name} '{name}'.");

    private void Shot(string name)
    {
        if (_shots is not null)
        {
            _frame.SaveScreenshot(Path.Combine(_shots, name));
        }
    }

    private bool InterstitialShown => _runtime.Find("Interstitial") is { } o && o.Root.Name == "House adverts";

    private void CloseHouseInterstitial() => HouseInterstitialClose()?.OnClick.Invoke();

    // The close control of a house interstitial on screen, once its countdown is over.
    private Button? HouseInterstitialClose() =>
        _runtime.FindObjectsOfType<Button>().FirstOrDefault(b => b.GameObject.Name == "Close" && b.GameObject.Root.Name == "House adverts");
}
