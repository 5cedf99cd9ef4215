using System.Collections.Concurrent;

namespace Zimbrel.Engine.Logging;

/// <summary>
/// The debug log: the app's only diagnostic channel. Every line goes to standard error and into a
/// ring of the most recent lines. Tests read what one piece of code wrote through <see cref="Capture"/>,
/// which sees only lines written on its own async flow, so tests running in parallel never see
/// each other's lines. Safe to call from any thread.
/// </summary>
public static class DebugLog
{
    private const int RecentCapacity = 500;

    private static readonly ConcurrentQueue<LogLine> _recent = new();
    private static readonly AsyncLocal<LogCapture?> _capture = new();

    /// <summary>When false, lines are not echoed to standard error (benchmarks, noisy tests).</summary>
    public static bool EchoToStandardError { get; set; } = true;

    public static void Log(string text) => Write(LogLevel.Info, text);

    public static void LogWarning(string text) => Write(LogLevel.Warning, text);

    public static void LogError(string text) => Write(LogLevel.Error, text);

    /// <summary>The most recent lines of the whole process, oldest first.</summary>
    public static IReadOnlyList<LogLine> Recent => _recent.ToArray();

    /// <summary>
    /// Starts collecting the lines written on the current async flow (and flows started from it)
    /// until the returned capture is disposed. Captures nest: the inner one sees its lines, and so
    /// does the outer.
    /// </summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(_capture.Value, c => _capture.Value = c);
        _capture.Value = capture;
        return capture;
    }

    public static void Write(LogLevel level, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var line = new LogLine(level, text);
        _recent.Enqueue(line);
        while (_recent.Count > RecentCapacity && _recent.TryDequeue(out _))
        {
        }

        for (var capture = _capture.Value; capture is not null; capture = capture.Outer)
        {
            capture.Add(line);
        }

        if (EchoToStandardError)
        {
            var prefix = level switch
            {
                LogLevel.Warning => "[warning] ",
                LogLevel.Error => "[error] ",
                _ => string.Empty,
            };
            Console.Error.WriteLine(prefix + text);
        }
    }
}
