using System.Diagnostics;
using Zimbrel.Engine.Desktop;
using Zimbrel.Engine.Hosting;
using Zimbrel.Game;
using Zimbrel.Scenes;

namespace Zimbrel.Bench.Frame;

/// <summary>
/// The same scripted round in the real window (under Xvfb here), without vsync: a frame's time is
/// the wall time from one frame's end to the next, so it covers input, the game step, drawing the
/// scene and the UI, and showing the frame; its span is the wall time from the frame's start to
/// its present returning, the span the bare window times. Allocation is counted the same way, on the window's
/// thread from one frame's end to the next, over the frames of steady play (as headless: not a
/// placement's frame nor those up to its third fixed step, which at a window's pace are a dozen
/// frames or more). The short round runs uncapped; a long round
/// (<paramref name="minutes"/>) runs at 60 frames a second, a drop every few seconds, the pace of
/// a player, so its collections are those of real play.
/// </summary>
internal static class WindowedRound
{
    private const int WarmUpFrames = 60;

    /// <summary>Seconds between the drops of a long round.</summary>
    private const double LongRoundDropSeconds = 3.0;

    public static RoundResult Run(int drops, double minutes = 0)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zimbrel-bench-frame", Guid.NewGuid().ToString("N"));
        var runtime = GameApp.CreateRuntime(AppFolders.InDataFolder(folder), startScene: GameSceneBuilder.SCENE_NAME);
        var longRound = minutes > 0;
        var script = new ScriptedDrops(runtime, longRound ? int.MaxValue : drops);

        // Room for every sample up front, so the bench itself allocates nothing while it measures.
        var capacity = longRound ? (int)(minutes * 60 * 60 * 1.2) + 1000 : 1 << 18;
        var frames = new Samples(capacity);
        var spans = new Samples(capacity);
        var steady = new List<long>(capacity);
        Stack? stack = null;
        Action? tap = null;
        var last = 0L;
        var lastBytes = 0L;
        var tail = 120;
        var sincePlacement = 0;
        var placedAt = 0f;
        var score = 0;
        var gen0 = 0;
        var gen1 = 0;
        var gen2 = 0;
        var pause = TimeSpan.Zero;
        var processor = TimeSpan.Zero;
        var measuredFrom = 0L;
        var lastDrop = 0L;
        var made = 0;
        var ended = 0L;
        var processorEnd = TimeSpan.Zero;
        try
        {
            new DesktopHost().Run(runtime, new DesktopOptions
            {
                TargetFps = longRound ? 60 : 0,
                VSync = false,
                AfterFrame = frame =>
                {
                    var now = Stopwatch.GetTimestamp();
                    var bytes = GC.GetAllocatedBytesForCurrentThread();
                    stack ??= runtime.FindObjectOfType<Stack>();
                    tap ??= frame.Tap;
                    if (frame.FrameNumber == WarmUpFrames)
                    {
                        gen0 = GC.CollectionCount(0);
                        gen1 = GC.CollectionCount(1);
                        gen2 = GC.CollectionCount(2);
                        pause = GC.GetTotalPauseDuration();
                        processor = ProcessorTime.Self;
                        measuredFrom = now;
                        lastDrop = now;
                    }
                    else if (frame.FrameNumber > WarmUpFrames && stack is not null)
                    {
                        frames.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                        sincePlacement = stack.scoreCount == score ? sincePlacement + 1 : 0;
                        score = stack.scoreCount;
                        if (sincePlacement == 0)
                        {
                            placedAt = runtime.Time.TimeSinceStart;
                        }

                        if (HeadlessRound.Settled(sincePlacement, runtime.Time.TimeSinceStart - placedAt))
                        {
                            steady.Add(bytes - lastBytes);
                        }
                    }

                    last = now;
                    if (longRound)
                    {
                        if (script.Made != made)
                        {
                            made = script.Made;
                            lastDrop = now;
                        }

                        if (Stopwatch.GetElapsedTime(lastDrop, now).TotalSeconds >= LongRoundDropSeconds)
                        {
                            script.AfterFrame(tap);
                        }

                        if (measuredFrom != 0 && Stopwatch.GetElapsedTime(measuredFrom, now).TotalMinutes >= minutes)
                        {
                            frame.EndRun();
                        }
                    }
                    else
                    {
                        script.AfterFrame(tap);
                        if (script.Remaining == 0 && tail-- <= 0)
                        {
                            frame.EndRun();
                        }
                    }

                    if (stack?.gameOver == true)
                    {
                        frame.EndRun();
                    }

                    if (frame.FrameNumber > WarmUpFrames)
                    {
                        processorEnd = ProcessorTime.Self;
                    }

                    ended = now;

                    // Read last, so the bench's own work above counts to this frame only.
                    lastBytes = GC.GetAllocatedBytesForCurrentThread();
                },
                AfterShow = frame =>
                {
                    if (frame.FrameNumber > WarmUpFrames)
                    {
                        spans.Add(Stopwatch.GetElapsedTime(frame.StartedAt).TotalMilliseconds);
                    }
                },
            });
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        var perFrame = steady.Count == 0 ? 0 : steady.Average();
        return new RoundResult(frames, script.Made, stack?.score ?? 0, stack?.gameOver ?? false, perFrame, steady.Count(b => b == 0) / (double)Math.Max(1, steady.Count))
        {
            Gen0Collections = GC.CollectionCount(0) - gen0,
            Gen1Collections = GC.CollectionCount(1) - gen1,
            Gen2Collections = GC.CollectionCount(2) - gen2,
            PauseMs = (GC.GetTotalPauseDuration() - pause).TotalMilliseconds,
            Seconds = measuredFrom == 0 ? 0 : Stopwatch.GetElapsedTime(measuredFrom, ended).TotalSeconds,
            AllocatingFrames = steady.Count(b => b != 0),
            Spans = spans,
            ProcessorMsPerFrame = frames.Count == 0 ? double.NaN : (processorEnd - processor).TotalMilliseconds / frames.Count,
        };
    }
}
