namespace Zimbrel.Engine;

/// <summary>
/// The runtime's clock. Scaled values follow <see cref="TimeScale"/>; unscaled ones follow the
/// host's real (or manual) clock. Read on the frame loop's thread.
/// </summary>
public sealed class GameTime
{
    /// <summary>Length of one fixed (physics) step in scaled seconds.</summary>
    public const float FixedStep = 0.02f;

    private float _timeScale = 1f;

    /// <summary>
    /// Scaled length of the current frame. Inside <c>FixedUpdate</c> it is <see cref="FixedDeltaTime"/>,
    /// so per-step code can use it the same way as per-frame code.
    /// </summary>
    public float DeltaTime => InFixedStep ? FixedStep : FrameDeltaTime;

    /// <summary>Real length of the current frame, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the runtime started.</summary>
    public float TimeSinceStart { get; private set; }

    /// <summary>Real seconds since the runtime started.</summary>
    public float UnscaledTimeSinceStart { get; private set; }

    /// <summary>Global speed of scaled time: 1 is normal, 0 freezes scaled waits, fixed steps and physics.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of at least 0.");
            }

            _timeScale = value;
        }
    }

    public float FixedDeltaTime => FixedStep;

    /// <summary>Frames started so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    internal float FrameDeltaTime { get; private set; }

    internal bool InFixedStep { get; set; }

    internal void Advance(float unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        FrameDeltaTime = unscaledDelta * _timeScale;
        TimeSinceStart += FrameDeltaTime;
        UnscaledTimeSinceStart += unscaledDelta;
    }
}
