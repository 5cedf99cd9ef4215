using System.Text.Json;
using Zimbrel;
using Zimbrel.Bench.Adverts;
using Zimbrel.Engine;
using Zimbrel.Engine.Desktop;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Logging;
using Zimbrel.Scenes;

// Frame time of the game with an advert over it: plain play, the rewarded video shown over the
// ended round, and the scene reload of the continue that follows its close. Headless (the step
// alone) always; in the window (drawing too) when a display is there, and those are the figures
// reported. The last line printed is one JSON object.
DebugLog.EchoToStandardError = false;

var headless = RunHeadless();
Print("headless", headless);

AdvertRun? window = null;
if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    window = RunWindow();
    Print("window", window);
}
else
{
    Console.WriteLine("window: no DISPLAY, skipped");
}

var shown = window ?? headless;
var report = new Dictionary<string, object?>
{
    ["mode"] = window is null ? "headless" : "window",
    ["advert_frame_median_ms"] = shown.Advert.Median,
    ["advert_frame_p99_ms"] = shown.Advert.P99,
    ["game_frame_median_ms"] = shown.Game.Median,
    ["game_frame_p99_ms"] = shown.Game.P99,
    ["reload_longest_frame_ms"] = shown.Reload.Max,
    ["headless_advert_frame_median_ms"] = headless.Advert.Median,
    ["headless_game_frame_median_ms"] = headless.Game.Median,
    ["headless_reload_longest_frame_ms"] = headless.Reload.Max,
};
Console.WriteLine(JsonSerializer.Serialize(report));

static void Print(string mode, AdvertRun run) =>
    Console.WriteLine($"{mode}: game median {run.Game.Median} ms (p99 {run.Game.P99}, {run.Game.Count} frames); " +
        $"advert median {run.Advert.Median} ms (p99 {run.Advert.P99}, {run.Advert.Count} frames); " +
        $"reload longest {run.Reload.Max} ms over {run.Reload.Count} frames");

static AdvertRun RunHeadless()
{
    var folder = TempFolder();
    try
    {
        using var host = new HeadlessHost(new RuntimeOptions { Folders = AppFolders.InDataFolder(folder) });
        var runtime = host.Runtime;
        var run = new AdvertRun(runtime);
        GameSceneBuilder.Register(runtime.Scenes);
        MenuSceneBuilder.Register(runtime.Scenes);
        runtime.Scenes.Load(GameSceneBuilder.SCENE_NAME);
        for (var frame = 0; frame < 20_000 && !run.Finished; frame++)
        {
            host.Step(1f / 60f);
            run.AfterFrame();
        }

        return run;
    }
    finally
    {
        Directory.Delete(folder, recursive: true);
    }
}

static AdvertRun RunWindow()
{
    var folder = TempFolder();
    try
    {
        var runtime = GameApp.CreateRuntime(AppFolders.InDataFolder(folder), startScene: GameSceneBuilder.SCENE_NAME);
        var run = new AdvertRun(runtime);
        new DesktopHost().Run(runtime, new DesktopOptions
        {
            TargetFps = 0,
            VSync = false,
            AfterFrame = frame =>
            {
                run.AfterFrame();
                if (run.Finished)
                {
                    frame.EndRun();
                }
            },
        });
        return run;
    }
    finally
    {
        Directory.Delete(folder, recursive: true);
    }
}

static string TempFolder() => Path.Combine(Path.GetTempPath(), "zimbrel-bench-adverts", Guid.NewGuid().ToString("N"));
