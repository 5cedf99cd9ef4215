/*
 * Runs ScriptedDrops against a live scene, once through a whole script and once after the round is
 * lost. Each pass steps the game by one frame and then lets the script decide on a tap, so a tap
 * takes effect in the following step.
 */
using Zimbrel.Game;

namespace Zimbrel.Tests.Game;

public class ScriptedDropsTests
{
    [Fact]
    public void Scripted_run_places_every_drop_at_least_the_interval_apart_with_some_cuts_and_no_miss()
    {
        using var scene = new GameScene();
        var runtime = scene.Runtime;
        var script = new ScriptedDrops(runtime, 8);
        var stack = scene.Stack;
        var placedAt = new List<float>();
        var sawRubble = false;

        for (var frame = 0; frame < 60 * 30 && script.Remaining > 0; frame++)
        {
            var before = stack.scoreCount;
            scene.Host.Step(GameScene.Frame);
            if (stack.scoreCount != before)
            {
                placedAt.Add(runtime.Time.TimeSinceStart);
            }

            // Looked for in each frame, because rubble that reaches the catcher is removed and may
            // be gone by the end of the run.
            sawRubble |= runtime.AllObjects.Any(o => o.Name == "Rubble");
            script.AfterFrame(scene.Host.Tap);
        }

        // The loop ends as soon as no drops remain, so these frames let the last tap be played.
        scene.Host.StepFrames(3);
        Assert.False(stack.gameOver);
        Assert.Equal(8, stack.score);
        Assert.Equal(0, script.Remaining);
        Assert.All(placedAt.Zip(placedAt.Skip(1)), p => Assert.True(p.Second - p.First >= PlayOptions.DROP_INTERVAL - 1e-3f));
        Assert.True(sawRubble, "no drop was a cut");
    }

    [Fact]
    public void Scripted_run_stops_tapping_once_the_round_is_over()
    {
        using var scene = new GameScene();
        var script = new ScriptedDrops(scene.Runtime, 5);
        // A drop at 5 lies beyond the 3.5 wide start tile and misses, which ends the round before
        // the script's first turn.
        scene.DropAt(5f);

        for (var frame = 0; frame < 600; frame++)
        {
            scene.Host.Step(GameScene.Frame);
            script.AfterFrame(scene.Host.Tap);
        }

        Assert.Equal(0, script.Made);
    }
}
