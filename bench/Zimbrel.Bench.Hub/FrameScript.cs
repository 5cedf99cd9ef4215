using System.Diagnostics;
using Zimbrel.Engine.Desktop;

namespace Zimbrel.Bench.Hub;

/// <summary>
/// Runs a bench's script one step a frame from the window host's after-frame hook. The script
/// yields true to go on to the next frame, false (or ends) to end the run; an exception ends the
/// run too and is kept as <see cref="Failure"/>. <see cref="Elapsed"/> is the wall time from the
/// previous frame's end to this one's, what the benches sample as a frame's time.
/// </summary>
internal sealed class FrameScript
{
    private readonly IEnumerator<bool> _steps;
    private long _last = Stopwatch.GetTimestamp();

    public FrameScript(IEnumerable<bool> script) => _steps = script.GetEnumerator();

    public double Elapsed { get; private set; }

    public string? Failure { get; private set; }

    public void Step(DesktopFrame frame)
    {
        var now = Stopwatch.GetTimestamp();
        Elapsed = Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        _last = now;
        try
        {
            if (!_steps.MoveNext() || !_steps.Current)
            {
                frame.EndRun();
            }
        }
        catch (Exception e)
        {
            Failure = e.Message;
            frame.EndRun();
        }
    }

    /// <summary>Frames until <paramref name="condition"/> holds; throws when that takes longer than <paramref name="seconds"/> of real time.</summary>
    public static IEnumerable<bool> Until(Func<bool> condition, string what, double seconds = 20)
    {
        var started = Stopwatch.GetTimestamp();
        while (!condition())
        {
            if (Stopwatch.GetElapsedTime(started).TotalSeconds > seconds)
            {
                throw new TimeoutException("The run waited too long for " + what + ".");
            }

            yield return true;
        }
    }
}
