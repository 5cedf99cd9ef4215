using Zimbrel.Engine;
using Zimbrel.Engine.Desktop;
using Zimbrel.Engine.Desktop.Audio;
using Zimbrel.Engine.Hosting;
using Zimbrel.Scenes;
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

        var runtime = CreateRuntime(AppFolders.FromEnvironment(), new RaylibAudioBackend());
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
        return 0;
    }

    /// <summary>A runtime with the game's scenes registered and the first one asked for.</summary>
    public static GameRuntime CreateRuntime(AppFolders folders, Engine.Audio.IAudioBackend? audio = null)
    {
        var runtime = new GameRuntime(new RuntimeOptions { Folders = folders, Audio = audio });
        Singleton.Scope = runtime;
        GameSceneBuilder.Register(runtime.Scenes);

        // The sign-in scene will come first once it exists; until then the app starts in the game.
        runtime.Scenes.Load(GameSceneBuilder.SCENE_NAME);
        return runtime;
    }
}
