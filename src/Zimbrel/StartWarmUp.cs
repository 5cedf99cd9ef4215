using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Logging;
using Zimbrel.Game;
using Zimbrel.Hub;
using Zimbrel.Store;

namespace Zimbrel;

/// <summary>
/// Work the first scene would otherwise do on the frame loop's thread, done on a worker while the
/// window opens: the game's clips are synthesised (they are shared, made once per process) and the
/// store is opened once, which puts the packaged database in place, switches it to its write-ahead
/// log and loads SQLite with its table mappings. What the scene then does is the same, only faster;
/// a failure here is left for the scene's own attempt to meet and report.
/// </summary>
internal sealed class StartWarmUp
{
    private readonly Thread _thread;

    private StartWarmUp(AppFolders folders)
    {
        _thread = new Thread(() => Run(folders)) { IsBackground = true, Name = "start warm-up" };
        _thread.Start();
    }

    /// <summary>Starts the worker on the claimed data folder.</summary>
    public static StartWarmUp Begin(AppFolders folders) => new(folders);

    /// <summary>Waits for the worker, so that no copy of the packaged database is cut off on the way out.</summary>
    public void Join() => _thread.Join();

    private static void Run(AppFolders folders)
    {
        try
        {
            _ = GameSounds.Blop;
            _ = GameSounds.Combo();
            new DataService(GameController.DATABASE_NAME, folders).Dispose();
        }
        catch (Exception e)
        {
            DebugLog.Log("Start warm-up: " + e.Message);
        }
    }
}
