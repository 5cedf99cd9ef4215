using System.Numerics;
using Zimbrel.Engine.Audio;
using Zimbrel.Engine.Input;
using Zimbrel.Engine.UI;

namespace Zimbrel.Engine.Hosting;

/// <summary>
/// Runs a <see cref="GameRuntime"/> with a manual clock and injected input, no window: every
/// behaviour test runs on it. Input calls queue raw frames that the next steps see one per frame.
/// Without options it makes a fresh data folder under the temporary folder and deletes it on
/// dispose. Use from one thread.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly InputFrame _frame = new();
    private readonly Queue<Action<InputFrame>> _pending = new();
    private readonly string? _ownedFolder;

    public HeadlessHost(RuntimeOptions? options = null)
    {
        if (options is null)
        {
            _ownedFolder = Path.Combine(Path.GetTempPath(), "zimbrel-headless", Guid.NewGuid().ToString("N"));
            options = new RuntimeOptions { Folders = AppFolders.InDataFolder(_ownedFolder) };
        }

        Runtime = new GameRuntime(options);
    }

    public GameRuntime Runtime { get; }

    /// <summary>The recording backend when the runtime uses the default one, else none.</summary>
    public SilentAudioBackend? Audio => Runtime.Audio as SilentAudioBackend;

    /// <summary>Where the pointer rests between taps (reference pixels).</summary>
    public Vector2 PointerPosition
    {
        get => _frame.PointerPosition;
        set => _frame.PointerPosition = value;
    }

    /// <summary>True when no queued input is waiting for a frame.</summary>
    public bool InputIdle => _pending.Count == 0;

    /// <summary>Runs one frame; queued input for it is applied first.</summary>
    public void Step(float dt = 1f / 60f)
    {
        _frame.TypedText = string.Empty;
        _frame.ScrollDelta = 0f;
        _frame.PointerClicks = 0;
        if (_pending.TryDequeue(out var change))
        {
            change(_frame);
        }

        Runtime.Input.Apply(_frame);
        Runtime.Step(dt);
    }

    public void StepFrames(int frames, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(dt);
        }
    }

    /// <summary>Steps whole frames of <paramref name="dt"/> until at least <paramref name="seconds"/> of real time passed.</summary>
    public void StepSeconds(float seconds, float dt = 1f / 60f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(dt);
        var frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        StepFrames(Math.Max(frames, 0), dt);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float dt = 1f / 60f)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step(dt);
        }

        return condition();
    }

    /// <summary>A tap where the pointer rests: down in the next frame, up in the one after.</summary>
    public void Tap() => TapAt(_frame.PointerPosition);

    public void TapAt(Vector2 point)
    {
        PressAt(point);
        ReleaseAt(point);
    }

    /// <summary>The pointer goes down at <paramref name="point"/> in the next frame and stays down.</summary>
    public void PressAt(Vector2 point) => _pending.Enqueue(f =>
    {
        f.PointerPosition = point;
        f.PointerHeld = true;
    });

    /// <summary>The pointer moves to <paramref name="point"/> and goes up in the next frame.</summary>
    public void ReleaseAt(Vector2 point) => _pending.Enqueue(f =>
    {
        f.PointerPosition = point;
        f.PointerHeld = false;
    });

    /// <summary>
    /// A click at <paramref name="point"/> pressed and let go between two frames, as a touchpad's tap:
    /// the next frame's held state never shows it, only its count of clicks.
    /// </summary>
    public void QuickClickAt(Vector2 point) => _pending.Enqueue(f =>
    {
        f.PointerPosition = point;
        f.PointerClicks++;
    });

    /// <summary>The pointer moves to <paramref name="point"/> in the next frame, held or not as it was.</summary>
    public void MovePointer(Vector2 point) => _pending.Enqueue(f => f.PointerPosition = point);

    /// <summary>The mouse wheel turns by <paramref name="notches"/> in the next frame (positive: scroll up).</summary>
    public void Scroll(float notches) => _pending.Enqueue(f => f.ScrollDelta = notches);

    /// <summary>A tap at the centre of the button's rectangle.</summary>
    public void Click(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        var rect = button.GameObject.GetComponent<UiRect>()
            ?? throw new ArgumentException($"'{button.GameObject.Name}' has no UiRect.", nameof(button));
        TapAt(rect.ScreenRect.Center);
    }

    /// <summary>The key goes down in the next frame and up in the one after.</summary>
    public void PressKey(Key key)
    {
        _pending.Enqueue(f => f.SetKey(key, true));
        _pending.Enqueue(f => f.SetKey(key, false));
    }

    /// <summary>The key goes down in the next frame and stays held.</summary>
    public void HoldKey(Key key) => _pending.Enqueue(f => f.SetKey(key, true));

    public void ReleaseKey(Key key) => _pending.Enqueue(f => f.SetKey(key, false));

    /// <summary>From the next frame on the window has the focus (true) or has lost it or is minimised (false).</summary>
    public void SetWindowFocused(bool focused) => _pending.Enqueue(f => f.WindowFocused = focused);

    /// <summary>The text arrives as typed characters in the next frame.</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _pending.Enqueue(f => f.TypedText = text);
    }

    public void Dispose()
    {
        if (_ownedFolder is not null)
        {
            try
            {
                Directory.Delete(_ownedFolder, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A leftover temporary folder is harmless.
            }
        }
    }
}
