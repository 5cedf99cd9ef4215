/*
 * Collects lines that DebugLog.Write hands to each capture from the innermost out through Outer,
 * until Dispose makes Outer current again.
 */
namespace Zimbrel.Engine.Logging;

/// <summary>Lines of the debug log collected since <see cref="DebugLog.Capture"/>; see there.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> _lines = new();
    private readonly Action<LogCapture?> _restore;
    private bool _disposed;

    internal LogCapture(LogCapture? outer, Action<LogCapture?> restore)
    {
        Outer = outer;
        _restore = restore;
    }

    internal LogCapture? Outer { get; }

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    public IReadOnlyList<string> Texts => Lines.Select(l => l.Text).ToArray();

    internal void Add(LogLine line)
    {
        // Flows started during the capture still reference it after Dispose, so their late lines
        // are dropped here.
        if (_disposed)
        {
            return;
        }

        lock (_lines)
        {
            _lines.Add(line);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        // Dispose nested captures innermost first: disposing the outer one earlier lets the inner
        // one's restore make it current again.
        _restore(Outer);
    }
}
