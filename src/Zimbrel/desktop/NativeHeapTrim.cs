using System.Runtime.InteropServices;
using Zimbrel.Engine.Scenes;

namespace Zimbrel.Desktop;

/// <summary>
/// Hands the C heap's free pages back to the system a while after each scene load. Loading a
/// scene and drawing its first frames (the GL driver compiling shaders, fonts packed into
/// atlases, the embedded server starting and answering the sign-in) frees megabytes inside
/// glibc's heap and its threads' arenas, which glibc keeps resident for later: steady play
/// neither frees nor needs them. <c>malloc_trim</c> returns the whole free pages of every arena
/// (about 2 ms); it runs on a pool thread once the loads have been quiet for <see cref="QUIET"/>,
/// long enough for the first frames and the server's first answers, never in a frame.
/// </summary>
internal sealed class NativeHeapTrim : IDisposable
{
    /// <summary>How long after the last scene load the heap is trimmed.</summary>
    public static readonly TimeSpan QUIET = TimeSpan.FromSeconds(10);

    private readonly SceneManager _scenes;
    private readonly Action _trim;
    private readonly ITimer _timer;
    private int _disposed;

    public NativeHeapTrim(SceneManager scenes, Action trim, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(trim);
        ArgumentNullException.ThrowIfNull(time);
        _scenes = scenes;
        _trim = trim;
        _timer = time.CreateTimer(_ => Trim(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>A trimmer over glibc's <c>malloc_trim</c>, or none where the process has no such C library.</summary>
    public static NativeHeapTrim? ForProcess(SceneManager scenes) =>
        GlibcHeap.Available ? new NativeHeapTrim(scenes, GlibcHeap.Trim, TimeProvider.System) : null;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _scenes.SceneLoaded -= OnSceneLoaded;
        _timer.Dispose();
    }

    // Each load starts the wait again, so a load that leads straight into another is trimmed once.
    private void OnSceneLoaded(Scene scene) => _timer.Change(QUIET, Timeout.InfiniteTimeSpan);

    private void Trim()
    {
        if (Volatile.Read(ref _disposed) == 0)
        {
            _trim();
        }
    }
}

/// <summary>glibc's heap calls, looked up once; none on other C libraries and systems.</summary>
internal static class GlibcHeap
{
    private static readonly Lazy<bool> _available = new(Probe);

    public static bool Available => _available.Value;

    /// <summary>Returns the free pages of every arena to the system, keeping no slack at the top.</summary>
    public static void Trim()
    {
        if (Available)
        {
            _ = malloc_trim(0);
        }
    }

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(LIBC, out var libc))
        {
            return false;
        }

        return NativeLibrary.TryGetExport(libc, "malloc_trim", out _);
    }

    private const string LIBC = "libc.so.6";

    [DllImport(LIBC)]
    private static extern int malloc_trim(nuint pad);
}
