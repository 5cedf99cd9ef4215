using Zimbrel.Engine;
using Zimbrel.Engine.Desktop;
using Zimbrel.Engine.Desktop.Audio;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Logging;
using Zimbrel.Platform;
using Zimbrel.Platform.House;
using Zimbrel.RewardServer;
using Zimbrel.Scenes;
using Zimbrel.Server;
using Zimbrel.Support;

namespace Zimbrel;

/// <summary>Starts the windowed game; the calling thread becomes the frame loop's thread.</summary>
public static class GameApp
{
    public const string TITLE = "Zimbrel";

    /// <summary>Runs the game with the command-line options; returns the process exit code.</summary>
    public static int Run(string[] args)
    {
        if (!PlayOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        var folders = AppFolders.FromEnvironment();

        // The reward server starts beside the window opening; the game plays without it.
        var server = Task.Run(() => EmbeddedRewardServer.StartIfNeededAsync(EmbeddedRewardServer.ConfiguredBaseUrl(), folders.DataFolder));
        try
        {
            RunWindow(folders, options);
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        finally
        {
            StopServer(server);
        }

        return 0;
    }

    private static void RunWindow(AppFolders folders, PlayOptions options)
    {
        var runtime = CreateRuntime(folders, new RaylibAudioBackend());
        var drops = new ScriptedDrops(runtime, options.Drops);
        new DesktopHost().Run(runtime, new DesktopOptions
        {
            Title = TITLE,
            ScreenshotPath = options.ScreenshotPath,
            AfterFrame = frame =>
            {
                drops.AfterFrame(frame.Tap);
                if (options.QuitAfterSeconds is { } limit && runtime.Time.UnscaledTimeSinceStart >= limit)
                {
                    frame.EndRun();
                }
            },
        });
    }

    private static void StopServer(Task<RunningRewardServer?> starting)
    {
        try
        {
            if (starting.GetAwaiter().GetResult() is { } running)
            {
                running.StopAsync().GetAwaiter().GetResult();
            }
        }
        catch (Exception e)
        {
            DebugLog.LogWarning("Reward server: " + e.Message);
        }
    }

    /// <summary>A runtime with the game's scenes registered and the first one asked for.</summary>
    public static GameRuntime CreateRuntime(AppFolders folders, Engine.Audio.IAudioBackend? audio = null)
    {
        var runtime = new GameRuntime(new RuntimeOptions { Folders = folders, Audio = audio });
        Singleton.Scope = runtime;
        AdPlatform.Install(runtime, new HouseAdPlatform(runtime, HouseAdSettings.From(AppSettings.Current)));
        GameSceneBuilder.Register(runtime.Scenes);
        MenuSceneBuilder.Register(runtime.Scenes);

        // The sign-in scene will come first once it exists; until then the app starts in the game.
        runtime.Scenes.Load(GameSceneBuilder.SCENE_NAME);
        return runtime;
    }
}
