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

        // The game's own start runs beside the opening of the window, which shows only once the
        // start has a runtime: a second start or bad settings end before anything is seen.
        var start = new WindowedStart(options, script, folders);
        bool ran;
        try
        {
            ran = new DesktopHost().Run(start.Begin, new DesktopOptions { Title = TITLE }, folders.AssetsFolder);
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return EXIT_FAILED;
        }
        finally
        {
            start.End();
        }

        if (!ran)
        {
            return start.ExitCode;
        }

        if (start.ScriptFailure is { } failure)
        {
            Console.Error.WriteLine("script: " + failure);
            return EXIT_FAILED;
        }

        return EXIT_OK;
    }

    // Everything of a windowed run up to its first frame that needs no window, on the host's start
    // worker; what it claims and starts is let go in End, on the way out.
    private sealed class WindowedStart(PlayOptions options, PlayerScript? script, AppFolders folders)
    {
        private SingleInstance? _instance;
        private StopSignals? _stop;
        private StartWarmUp? _warmUp;
        private NativeHeapTrim? _heapTrim;
        private RewardServerLink? _server;
        private OperatorClient? _operator;
        private ScriptRunner? _runner;

        /// <summary>The exit code of a start that ended before its window.</summary>
        public int ExitCode { get; private set; } = EXIT_FAILED;

        /// <summary>Why the player script failed, or none.</summary>
        public string? ScriptFailure => _runner?.Failure;

        public DesktopStart? Begin()
        {
            // What building the runtime meets for the first time in the process (its types, the
            // scenes' builders) is met beside the settings and the claim, on a runtime of its
            // own that is dropped: the game's runtime is still made only once the claim holds.
            var warm = Task.Run(() => _ = NewRuntime(folders, null, options.Seed, null));
            StartWarmUp.PaintIcons(options.Scene);
            try
            {
                _ = AppSettings.Current;
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine($"Settings ({AppSettings.FILE_NAME} or {AppSettings.ENVIRONMENT_PREFIX}*): {e.Message}");
                return null;
            }

            // A second start on the same data folder brings the running window up instead of racing
            // it over the same files.
            try
            {
                switch (SingleInstance.Claim(folders.DataFolder, TimeSpan.FromSeconds(SECOND_START_WAIT_SECONDS), out _instance))
                {
                    case SingleInstance.Outcome.Raised:
                        Console.WriteLine(ALREADY_RUNNING_TEXT);
                        ExitCode = EXIT_OK;
                        return null;
                    case SingleInstance.Outcome.NoAnswer:
                        Console.Error.WriteLine(NOT_ANSWERING_TEXT);
                        return null;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
            {
                Console.Error.WriteLine("The data folder could not be claimed for this run: " + e.Message);
                return null;
            }

            // Ctrl+C and kill end the run the way closing the window does; a second one ends it at once.
            _stop = StopSignals.Listen();
            var audio = new RaylibAudioBackend();
            var serverReady = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            Wait(warm);
            var runtime = CreateRuntime(folders, audio, options.Scene, options.Seed, () => serverReady.Task);
            if (options.Scene is { } scene && runtime.Scenes.PendingLoad != scene)
            {
                audio.Dispose();
                Console.Error.WriteLine($"--scene: there is no scene '{scene}' (scenes: {string.Join(", ", runtime.Scenes.RegisteredNames)}). {PlayOptions.USAGE}");
                ExitCode = EXIT_USAGE;
                return null;
            }

            // What loading and first drawing free in the C heap goes back to the system.
            _heapTrim = NativeHeapTrim.ForProcess(runtime.Scenes);

            // The first scene's sounds and store are readied beside its building.
            _warmUp = StartWarmUp.Begin(folders);

            // The reward server starts once the first frame is shown (the splash holds until it
            // answers; a call made before then starts it itself): loading the web server and its
            // store before the window would only delay the first picture. The game plays without it,
            // and the ways on of a failed call start it again.
            var server = new RewardServerLink(AppConfiguration.BaseUrlCipher(AppSettings.Current), folders.DataFolder, AppSettings.Current);
            _server = server;
            RewardServerLink.Install(runtime, server);
            var drops = new ScriptedDrops(runtime, options.Drops);
            _operator = script is null
                ? null
                : new OperatorClient(() => server.BaseUrl, Environment.GetEnvironmentVariable(OperatorClient.TOKEN_VARIABLE));
            _runner = script is null
                ? null
                : new ScriptRunner(script, new ScriptRunnerOptions { ShotsFolder = options.ShotsFolder, Operator = _operator });
            var runner = _runner;
            var instance = _instance;
            var stop = _stop;
            var run = new DesktopOptions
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
                        _ = SignalWhenAnswering(server, runtime, serverReady);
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
            };

            // The runtime's singletons are looked up in the scope of the thread that steps it.
            return new DesktopStart(runtime, run, () => Singleton.Scope = runtime);
        }

        // A warm-up that failed leaves its work to the real start, which meets and reports the same.
        private static void Wait(Task warm)
        {
            try
            {
                warm.Wait();
            }
            catch (AggregateException)
            {
            }
        }

        public void End()
        {
            _operator?.Dispose();
            if (_server is { } server)
            {
                StopServer(server);
            }

            _warmUp?.Join();
            _heapTrim?.Dispose();
            _stop?.Dispose();
            _instance?.Dispose();
        }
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
        var runtime = NewRuntime(folders, audio, seed, serverReady);
        Singleton.Scope = runtime;
        // A seeded run repeats its adverts (which loads fail, which products show); others vary.
        var adverts = HouseAdSettings.From(AppSettings.Current) with { Seed = seed ?? Random.Shared.Next() };
        AdPlatform.Install(runtime, new HouseAdPlatform(runtime, adverts));
        FirebaseMessaging.Install(runtime, FirebaseMessaging.ForApp(runtime));
        if (startScene is not null && runtime.Scenes.RegisteredNames.Contains(startScene))
        {
            runtime.Scenes.Load(startScene);
            return runtime;
        }

        runtime.Scenes.Load(SignInSceneBuilder.BUILD_INDEX);
        return runtime;
    }

    // The runtime with the game's scenes registered and nothing installed, loaded or written.
    private static GameRuntime NewRuntime(AppFolders folders, Engine.Audio.IAudioBackend? audio, int? seed, Func<Task>? serverReady)
    {
        var runtime = new GameRuntime(new RuntimeOptions { Folders = folders, Audio = audio, RandomSeed = seed });
        SignInSceneBuilder.Register(runtime.Scenes, new SignInSceneSettings { ServerReady = serverReady });
        GameSceneBuilder.Register(runtime.Scenes);
        MenuSceneBuilder.Register(runtime.Scenes);
        return runtime;
    }
}
