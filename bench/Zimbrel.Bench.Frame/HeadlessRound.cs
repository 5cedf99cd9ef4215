using System.Diagnostics;
using Zimbrel.Engine;
using Zimbrel.Engine.Hosting;
using Zimbrel.Game;
using Zimbrel.Scenes;

namespace Zimbrel.Bench.Frame;

/// <summary>
/// A scripted round of the real game scene on the headless host (logic, physics, UI layout; no
/// drawing), at a fixed 60 frames per second of game time. Frame time is the wall time of one
/// step. Allocation is counted over the frames of steady play: not the frame of a placement nor
/// the few after it, up to its third fixed step, where the new rubble cube gets its physics body
/// (one object per cut is the game's design), so what remains is the cost of sliding, easing,
/// fading and falling.
/// </summary>
internal static class HeadlessRound
{
    /// <summary>Frames after a placement that still belong to it: the next fixed steps make the rubble's body.</summary>
    public const int SettleFrames = 3;

    /// <summary>
    /// Fixed steps after a placement that still belong to it, counted in game time: a window's
    /// frame is far shorter than a fixed step, so its three frames after a placement may all come
    /// before the step that makes the rubble's body.
    /// </summary>
    public const int SettleSteps = 3;

    /// <summary>Whether a frame <paramref name="frames"/> frames and <paramref name="seconds"/> of game time after the last placement is steady play.</summary>
    public static bool Settled(int frames, float seconds) =>
        frames > SettleFrames && seconds >= (SettleSteps * GameTime.FixedStep) - 1e-4f;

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
        var placedAt = 0f;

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
            if (sincePlacement == 0)
            {
                placedAt = runtime.Time.TimeSinceStart;
            }

            if (Settled(sincePlacement, runtime.Time.TimeSinceStart - placedAt))
            {
                steadyAllocations.Add(allocated);
            }

            script.AfterFrame(tap);
        }

        var perFrame = steadyAllocations.Count == 0 ? 0 : steadyAllocations.Average();
        return new RoundResult(frames, script.Made, stack.score, stack.gameOver, perFrame, steadyAllocations.Count(b => b == 0) / (double)Math.Max(1, steadyAllocations.Count));
    }
}
