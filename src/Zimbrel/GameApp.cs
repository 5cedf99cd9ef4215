using Zimbrel.Account;
using Zimbrel.Automation;
using Zimbrel.Desktop;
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

    public const int EXIT_OK = 0;
    public const int EXIT_FAILED = 1;
    public const int EXIT_USAGE = 2;

    /// <summary>Longest a second start waits for the running game to answer.</summary>
    public const double SECOND_START_WAIT_SECONDS = 5;

    public const string ALREADY_RUNNING_TEXT = "Zimbrel is already running: its window was brought to the front.";

    public const string NOT_ANSWERING_TEXT = "Zimbrel is already running on this data folder but does not answer; close it and start again.";

    /// <summary>Longest the sign-in's splash waits for the reward server to answer.</summary>
    public const float SERVER_READY_SECONDS = GoogleSignInHelper.SERVER_READY_SECONDS;

    /// <summary>Runs the game with the command-line options; returns the process exit code.</summary>
    public static int Run(string[] args)
    {
        if (!PlayOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            return EXIT_USAGE;
        }

        PlayerScript? script = null;
        if (options.ScriptPath is { } scriptPath)
        {
            if (!File.Exists(scriptPath))
            {
                Console.Error.WriteLine($"--script: there is no file '{scriptPath}'. {PlayOptions.USAGE}");
                return EXIT_USAGE;
            }

            try
            {
                script = ScriptParser.ParseFile(scriptPath);
            }
            catch (ScriptException e)
            {
                Console.Error.WriteLine("script: " + e.Message);
                return EXIT_FAILED;
            }
        }

        AppFolders folders;
        try
        {
            folders = AppFolders.FromEnvironment();
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine(e.Message);
            return EXIT_FAILED;
        }

        try
        {
            _ = AppSettings.Current;
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"Settings ({AppSettings.FILE_NAME} or {AppSettings.ENVIRONMENT_PREFIX}*): {e.Message}");
            return EXIT_FAILED;
        }

        // A second start on the same data folder brings the running window up instead of racing
        // it over the same files.
        SingleInstance? instance;
        try
        {
            switch (SingleInstance.Claim(folders.DataFolder, TimeSpan.FromSeconds(SECOND_START_WAIT_SECONDS), out instance))
            {
                case SingleInstance.Outcome.Raised:
                    Console.WriteLine(ALREADY_RUNNING_TEXT);
                    return EXIT_OK;
                case SingleInstance.Outcome.NoAnswer:
                    Console.Error.WriteLine(NOT_ANSWERING_TEXT);
                    return EXIT_FAILED;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine("The data folder could not be claimed for this run: " + e.Message);
            return EXIT_FAILED;
        }

        using var ownInstance = instance;

        // Ctrl+C and kill end the run the way closing the window does; a second one ends it at once.
        using var stop = StopSignals.Listen();
        var audio = new RaylibAudioBackend();
        var serverReady = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var runtime = CreateRuntime(folders, audio, options.Scene, options.Seed, () => serverReady.Task);
        if (options.Scene is { } scene && runtime.Scenes.PendingLoad != scene)
        {
            audio.Dispose();
            Console.Error.WriteLine($"--scene: there is no scene '{scene}' (scenes: {string.Join(", ", runtime.Scenes.RegisteredNames)}). {PlayOptions.USAGE}");
            return EXIT_USAGE;
        }

        // The first scene's sounds and store are readied while the window opens.
        var warmUp = StartWarmUp.Begin(folders);

        // The reward server starts once the first frame is shown (the splash holds until it
        // answers; a call made before then starts it itself): loading the web server and its
        // store before the window would only delay the first picture. The game plays without it,
        // and the ways on of a failed call start it again.
        var server = new RewardServerLink(AppConfiguration.BaseUrlCipher(AppSettings.Current), folders.DataFolder, AppSettings.Current);
        RewardServerLink.Install(runtime, server);
        string? failure = null;
        try
        {
            failure = RunWindow(runtime, options, script, stop, server, instance, () => _ = SignalWhenAnswering(server, runtime, serverReady));
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return EXIT_FAILED;
        }
        finally
        {
            StopServer(server);
            warmUp.Join();
        }

        if (failure is not null)
        {
            Console.Error.WriteLine("script: " + failure);
            return EXIT_FAILED;
        }

        return EXIT_OK;
    }

    // Returns why the script failed, or none.
    private static string? RunWindow(GameRuntime runtime, PlayOptions options, PlayerScript? script, StopSignals stop, RewardServerLink server, SingleInstance? instance, Action firstFramesShown)
    {
        var drops = new ScriptedDrops(runtime, options.Drops);
        using var operatorClient = script is null
            ? null
            : new OperatorClient(() => server.BaseUrl, Environment.GetEnvironmentVariable(OperatorClient.TOKEN_VARIABLE));
        var runner = script is null
            ? null
            : new ScriptRunner(script, new ScriptRunnerOptions { ShotsFolder = options.ShotsFolder, Operator = operatorClient });
        new DesktopHost().Run(runtime, new DesktopOptions
        {
            Title = TITLE,
            ScreenshotPath = options.ScreenshotPath,
            QuitAfterSeconds = options.QuitAfterSeconds,
            Placement = WindowPrefs.Load(runtime.Prefs),
            PlacementChanged = placement => WindowPrefs.Save(runtime.Prefs, placement),
            FirstFrameShown = FirstFrameMark.FromEnvironment(),
            AfterFrame = frame =>
            {
                // The hook runs before its frame is swapped in, and the first frame steps no game time:
                // by the third call two frames are on screen, and a run that leaves at once
                // (--quit-after) never loads the server only to stop it.
                if (frame.FrameNumber == 3)
                {
                    firstFramesShown();
                }

                if (instance?.TakeRaiseRequest() == true)
                {
                    frame.BringToFront();
                }

                drops.AfterFrame(frame.Tap);
                runner?.AfterFrame(new WindowScriptDriver(frame));
                if (stop.Requested)
                {
                    frame.EndRun();
                }
            },
        });
        return runner?.Failure;
    }

    // The sign-in scene's splash holds on this, so that no call leaves before the server can answer
    // it; a failed start ends the wait at once (the first call then says why and offers the retry).
    private static async Task SignalWhenAnswering(RewardServerLink server, GameRuntime runtime, TaskCompletionSource ready)
    {
        try
        {
            if (await server.StartAsync())
            {
                server.PointStoreWhenMoved(runtime, GoogleSignInHelper.DATABASE_NAME);
                if (!await EmbeddedRewardServer.WaitUntilAnsweringAsync(server.BaseUrl, TimeSpan.FromSeconds(SERVER_READY_SECONDS)))
                {
                    DebugLog.LogWarning("Reward server did not answer at " + server.BaseUrl + " in time; the sign-in goes on and offers a retry.");
                }
            }
        }
        catch (Exception e)
        {
            DebugLog.LogWarning("Reward server: " + e.Message);
        }
        finally
        {
            ready.TrySetResult();
        }
    }

    private static void StopServer(RewardServerLink server)
    {
        try
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            DebugLog.LogWarning("Reward server: " + e.Message);
        }
    }

    /// <summary>
    /// A runtime with the game's scenes registered and the first one asked for:
    /// <paramref name="startScene"/> when it names a registered scene, else the first scene of the
    /// build. <paramref name="seed"/> seeds the colour draws, the engine's generator and the house adverts.
    /// The sign-in scene holds its splash until <paramref name="serverReady"/> ends (none: no wait).
    /// </summary>
    public static GameRuntime CreateRuntime(AppFolders folders, Engine.Audio.IAudioBackend? audio = null, string? startScene = null, int? seed = null, Func<Task>? serverReady = null)
    {
        var runtime = new GameRuntime(new RuntimeOptions { Folders = folders, Audio = audio, RandomSeed = seed });
        Singleton.Scope = runtime;
        // A seeded run repeats its adverts (which loads fail, which products show); others vary.
        var adverts = HouseAdSettings.From(AppSettings.Current) with { Seed = seed ?? Random.Shared.Next() };
        AdPlatform.Install(runtime, new HouseAdPlatform(runtime, adverts));
        FirebaseMessaging.Install(runtime, FirebaseMessaging.ForApp(runtime));
        SignInSceneBuilder.Register(runtime.Scenes, new SignInSceneSettings { ServerReady = serverReady });
        GameSceneBuilder.Register(runtime.Scenes);
        MenuSceneBuilder.Register(runtime.Scenes);

        if (startScene is not null && runtime.Scenes.RegisteredNames.Contains(startScene))
        {
            runtime.Scenes.Load(startScene);
            return runtime;
        }

        runtime.Scenes.Load(SignInSceneBuilder.BUILD_INDEX);
        return runtime;
    }
}
