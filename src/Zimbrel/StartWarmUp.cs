using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Logging;
using Zimbrel.Game;
using Zimbrel.Hub;
using Zimbrel.Scenes;
using Zimbrel.Store;
using Zimbrel.Ui;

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

    // The icons each scene paints as its first screen is built, in that order: painted ahead, its
    // build finds them made (they are made once per run and kept). A list that falls behind a
    // scene only paints less ahead.
    private static readonly Dictionary<string, Icon[]> _firstIcons = new()
    {
        [SignInSceneBuilder.SCENE_NAME] = [Icon.User, Icon.Spinner, Icon.Warning, Icon.Close],
        [GameSceneBuilder.SCENE_NAME] = [Icon.Play, Icon.Coin, Icon.Back, Icon.Trophy, Icon.Spinner, Icon.Warning, Icon.Close],
        [MenuSceneBuilder.SCENE_NAME] =
        [
            Icon.Coin, Icon.User, Icon.Speaker, Icon.Play, Icon.Share, Icon.Star, Icon.Wallet, Icon.Gift,
            Icon.Trophy, Icon.Bell, Icon.Help, Icon.Back, Icon.History, Icon.ChevronDown, Icon.Check,
            Icon.First, Icon.ChevronLeft, Icon.ChevronRight, Icon.Last, Icon.Refresh, Icon.Close,
            Icon.Spinner, Icon.Warning, Icon.SpeakerMuted,
        ],
    };

    /// <summary>Starts the worker on the claimed data folder.</summary>
    public static StartWarmUp Begin(AppFolders folders) => new(folders);

    /// <summary>
    /// Paints, on a pool thread, the icons of the first screen of <paramref name="scene"/> (none: the
    /// sign-in scene, the build's first). Icons are drawn in code and touch no file, so this runs
    /// from the very start, before the data folder is claimed.
    /// </summary>
    public static void PaintIcons(string? scene)
    {
        if (!_firstIcons.TryGetValue(scene ?? SignInSceneBuilder.SCENE_NAME, out var icons))
        {
            return;
        }

        _ = Task.Run(() =>
        {
            try
            {
                foreach (var icon in icons)
                {
                    _ = Icons.Get(icon);
                }
            }
            catch (Exception e)
            {
                DebugLog.Log("Start warm-up: " + e.Message);
            }
        });
    }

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
