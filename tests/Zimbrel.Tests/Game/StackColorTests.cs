/*
 * Checks how the tower and its background are coloured, from the first paint of the ring to a
 * dozen placements later. Start walks away from a base colour in steps of 20, and each drop then
 * moves the tile colour one step and hands it on to the camera gradient. The tests read these
 * colours from Stack's fields and from the tile meshes, and compare seeded runs to show that
 * colours depend on the seed and not on frame timing.
 */
using Zimbrel.Engine.Rendering;
using Zimbrel.Game;

namespace Zimbrel.Tests.Game;

public class StackColorTests
{
    /// <summary>
    /// Single throws if the mesh carries more than one colour, so each call also checks that the
    /// tile is painted uniformly.
    /// </summary>
    private static Color32 ColourOf(Engine.Scenes.GameObject tile) =>
        tile.GetComponent<MeshRenderer>()!.Mesh!.Colors.Distinct().Single();

    private static int Distance(Color32 a, Color32 b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>
    /// Slots i and n - 1 - i share a colour, so the walk inwards from both ends takes n / 2 steps.
    /// Comparing each pair with the one before, and not with the base, pins the size of the single
    /// step; the last pair has to match stackColor.
    /// </summary>
    [Fact]
    public void Start_paints_the_ring_in_pairs_each_one_step_further_from_the_base_colour()
    {
        using var scene = new GameScene();
        var stack = scene.Stack;
        var n = stack.stacks.Length;
        var baseColour = stack.movingColor;

        Assert.All(new[] { baseColour.R, baseColour.G, baseColour.B }, c => Assert.InRange(c, (byte)56, (byte)193));
        var previous = baseColour;
        for (var i = 0; i < n / 2; i++)
        {
            var pair = ColourOf(stack.stacks[i]);
            Assert.Equal(pair, ColourOf(stack.stacks[n - 1 - i]));
            Assert.Equal(20, Distance(previous, pair));
            previous = pair;
        }

        Assert.Equal(previous, stack.stackColor);
        Assert.Equal(ColorF.From(baseColour), stack.gradient.endTopColor);
        Assert.Equal(ColorF.From(stack.stackColor), stack.gradient.endBottomColor);
        Assert.False(stack.gradient.isChanged);
    }

    [Fact]
    public void Each_placement_steps_the_moving_colour_by_its_state_and_a_new_state_comes_every_tenth_step()
    {
        using var scene = new GameScene();
        var stack = scene.Stack;
        var state = stack.colorState;

        // Twelve drops reach past the change of state: the count runs from 1 to 10, then reads 1
        // after the eleventh drop and 2 after the twelfth.
        for (var placed = 1; placed <= 12; placed++)
        {
            var before = stack.movingColor;
            scene.DropPerfect();

            if (placed == 11)
            {
                // The eleventh step draws a new state first, then counts from 0 again.
                state = stack.colorState;
            }

            Assert.Equal(state, stack.colorState);
            Assert.Equal(placed <= 10 ? placed : placed - 10, stack.colorCount);
            // At the eleventh drop the expected state was read from the stack itself, so this is
            // the check that the newly drawn state was really the one applied.
            Assert.Equal(ColorStep.Apply(before, state), stack.movingColor);
            Assert.Equal(stack.movingColor, ColourOf(stack.MovingTile));
            Assert.Equal(CameraGradient.ChangeColorBrightness(ColorF.From(stack.movingColor), 0.0003f), stack.gradient.endTopColor);
        }
    }

    [Fact]
    public void Background_stays_opaque_and_the_bottom_follows_the_older_top_through_the_first_placements()
    {
        using var scene = new GameScene();
        var stack = scene.Stack;
        var material = stack.gradient.material;

        for (var placed = 1; placed <= 3; placed++)
        {
            // Has to be read before the drop, because the bottom colour is expected to be 0.6 of
            // the top the fade started from until now, not of the new one.
            var topBefore = stack.gradient.startTopColor;
            scene.DropPerfect();
            scene.Host.StepSeconds(1.2f);

            Assert.Equal(1f, material.GetColor(CameraGradient.BOTTOM_COLOR).A);
            Assert.Equal(1f, material.GetColor(CameraGradient.TOP_COLOR).A);
            Assert.Equal(0.6f * topBefore.G, stack.gradient.endBottomColor.G, 4);
        }
    }

    // The ring's colours and the moving colour after each of a dozen perfect drops, so that the
    // state is drawn anew on the way.
    private static List<Color32> ColoursOfASeededRound(int seed, int idleFramesBeforeEachDrop)
    {
        using var scene = new GameScene(seed: seed);
        var stack = scene.Stack;
        var colours = stack.stacks.Select(ColourOf).ToList();
        for (var i = 0; i < 12; i++)
        {
            // Idle frames change when each drop happens but not how many there are, so a colour
            // draw tied to frames would make the two runs with seed 7 differ.
            scene.Host.StepFrames(idleFramesBeforeEachDrop);
            scene.DropPerfect();
            colours.Add(stack.movingColor);
        }

        return colours;
    }

    [Fact]
    public void A_seeded_run_draws_the_same_colours_whatever_its_frame_timing_and_another_seed_draws_others()
    {
        var first = ColoursOfASeededRound(7, idleFramesBeforeEachDrop: 0);

        Assert.Equal(first, ColoursOfASeededRound(7, idleFramesBeforeEachDrop: 5));
        Assert.NotEqual(first, ColoursOfASeededRound(8, idleFramesBeforeEachDrop: 0));
    }
}
