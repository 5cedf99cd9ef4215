using System.Diagnostics;
using Zimbrel.Engine.Hosting;
using Zimbrel.Game;
using Zimbrel.Scenes;

namespace Zimbrel.Bench.Frame;

/// <summary>
/// A scripted round of the real game scene on the headless host (logic, physics, UI layout; no
/// drawing), at a fixed 60 frames per second of game time. Frame time is the wall time of one
/// step. Allocation is counted over the frames of steady play: not the frame of a placement nor
/// the few after it, where the new rubble cube gets its physics body (one object per cut is the
/// game's design), so what remains is the cost of sliding, easing, fading and falling.
/// </summary>
internal static class HeadlessRound
{
    /// <summary>Frames after a placement that still belong to it: the next fixed steps make the rubble's body.</summary>
    public const int SettleFrames = 3;

    public static RoundResult Run(int drops)
    {
        using var host = new HeadlessHost();
        var runtime = host.Runtime;
        GameSceneBuilder.Register(runtime.Scenes);
        runtime.Scenes.Load(GameSceneBuilder.SCENE_NAME);
        host.StepFrames(2);
        var stack = runtime.FindObjectOfType<Stack>()!;
        var script = new ScriptedDrops(runtime, drops);
        var tap = host.Tap;
        var frames = new Samples();
        var steadyAllocations = new List<long>();
        var sincePlacement = 0;

        // A little play after the last drop, so the last rubble falls as in a real round.
        var tail = 120;
        while ((script.Remaining > 0 || tail-- > 0) && !stack.gameOver)
        {
            var score = stack.scoreCount;
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            host.Step(1f / 60f);
            var elapsed = Stopwatch.GetElapsedTime(start);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
            frames.Add(elapsed.TotalMilliseconds);
            sincePlacement = stack.scoreCount == score ? sincePlacement + 1 : 0;
            if (sincePlacement > SettleFrames)
            {
                steadyAllocations.Add(allocated);
            }

            script.AfterFrame(tap);
        }

        var perFrame = steadyAllocations.Count == 0 ? 0 : steadyAllocations.Average();
        return new RoundResult(frames, script.Made, stack.score, stack.gameOver, perFrame, steadyAllocations.Count(b => b == 0) / (double)Math.Max(1, steadyAllocations.Count));
    }
}
