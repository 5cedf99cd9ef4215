using System.Diagnostics;
using Zimbrel.Engine.Desktop;
using Zimbrel.Engine.Hosting;
using Zimbrel.Game;
using Zimbrel.Scenes;

namespace Zimbrel.Bench.Frame;

/// <summary>
/// The same scripted round in the real window (under Xvfb here), uncapped and without vsync:
/// a frame's time is the wall time from one frame's end to the next, so it covers input, the
/// game step, drawing the scene and the UI, and showing the frame.
/// </summary>
internal static class WindowedRound
{
    private const int WarmUpFrames = 60;

    public static RoundResult Run(int drops)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zimbrel-bench-frame", Guid.NewGuid().ToString("N"));
        var runtime = GameApp.CreateRuntime(AppFolders.InDataFolder(folder), startScene: GameSceneBuilder.SCENE_NAME);
        var script = new ScriptedDrops(runtime, drops);
        var frames = new Samples();
        Stack? stack = null;
        var last = 0L;
        var tail = 120;
        try
        {
            new DesktopHost().Run(runtime, new DesktopOptions
            {
                TargetFps = 0,
                VSync = false,
                AfterFrame = frame =>
                {
                    var now = Stopwatch.GetTimestamp();
                    if (frame.FrameNumber > WarmUpFrames)
                    {
                        frames.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                    }

                    last = now;
                    stack ??= runtime.FindObjectOfType<Stack>();
                    script.AfterFrame(frame.Tap);
                    if ((script.Remaining == 0 && tail-- <= 0) || stack?.gameOver == true)
                    {
                        frame.EndRun();
                    }
                },
            });
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        return new RoundResult(frames, script.Made, stack?.score ?? 0, stack?.gameOver ?? false, double.NaN, double.NaN);
    }
}
