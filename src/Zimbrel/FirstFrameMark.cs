using System.Diagnostics;
using System.Globalization;

namespace Zimbrel;

/// <summary>
/// When <see cref="VARIABLE"/> is 1, the game prints the moment its first frame is shown as one
/// line on standard output: <see cref="PREFIX"/> and the monotonic clock's reading
/// (<see cref="Stopwatch.GetTimestamp"/>, CLOCK_MONOTONIC on Linux, so another process on the same
/// machine can set it against its own clock). Start-up benchmarks time exec to that line.
/// </summary>
public static class FirstFrameMark
{
    public const string VARIABLE = "ZIMBREL_FIRST_FRAME_MARK";

    public const string PREFIX = "first frame shown at ";

    /// <summary>The hook that prints the mark, or none when the environment does not ask for it.</summary>
    public static Action? FromEnvironment() =>
        Environment.GetEnvironmentVariable(VARIABLE) == "1" ? Print : null;

    /// <summary>The mark's line for a clock reading.</summary>
    public static string Line(long timestamp) => PREFIX + timestamp.ToString(CultureInfo.InvariantCulture);

    private static void Print()
    {
        var now = Stopwatch.GetTimestamp();
        Console.Out.WriteLine(Line(now));
        Console.Out.Flush();
    }
}
