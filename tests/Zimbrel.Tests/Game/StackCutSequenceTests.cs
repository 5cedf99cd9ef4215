using System.Numerics;

namespace Zimbrel.Tests.Game;

/// <summary>
/// Cuts on both axes in turn, played with taps: each cut shrinks only its own axis, by the offset
/// from the tile below on that axis, and the next tile slides on the line of the tile just kept.
/// Width and depth are made to differ, so that an axis mixed up with the other shows.
/// </summary>
public class StackCutSequenceTests
{
    // Worked by hand from the start tile at (0, 0) of 3.5 × 3.5:
    // 1. along x, dropped at 1.0: 1.0 off, width 3.5 - 1.0 = 2.5, kept at (0 + 1.0) / 2 = 0.5;
    //    the overhang [1.75, 2.75] is centred at 2.25. The next tile slides along z on x = 0.5.
    // 2. along z over (0.5, 0), dropped at z = -0.5: 0.5 off, depth 3.5 - 0.5 = 3.0 (the width
    //    stays 2.5), kept at z = -0.25; the overhang [-2.25, -1.75] centred at -2.0, 2.5 wide on x.
    //    The next tile slides along x on z = -0.25.
    // 3. along x over (0.5, -0.25), dropped at 1.3: 0.8 off, width 2.5 - 0.8 = 1.7 (the depth
    //    stays 3.0), kept at (0.5 + 1.3) / 2 = 0.9; the overhang [1.75, 2.55] centred at 2.15, 3.0
    //    deep on z. The next tile slides along z on x = 0.9.
    private static readonly (float DropAt, Vector2 Bounds, Vector3 Kept, Vector3 RubbleCentre, Vector3 RubbleSize, bool NextOnX, float NextLine)[] _cuts =
    [
        (1.0f, new(2.5f, 3.5f), new(0.5f, 0f, 0f), new(2.25f, 0f, 0f), new(1.0f, 0.5f, 3.5f), false, 0.5f),
        (-0.5f, new(2.5f, 3.0f), new(0.5f, 0.5f, -0.25f), new(0.5f, 0f, -2.0f), new(2.5f, 0.5f, 0.5f), true, -0.25f),
        (1.3f, new(1.7f, 3.0f), new(0.9f, 1.0f, -0.25f), new(2.15f, 0f, -0.25f), new(0.8f, 0.5f, 3.0f), false, 0.9f),
    ];

    [Fact]
    public void Cuts_on_x_and_z_in_turn_each_shrink_their_own_axis_and_the_next_tile_slides_on_the_kept_tile_s_line()
    {
        using var scene = new GameScene();
        var stack = scene.Stack;

        for (var i = 0; i < _cuts.Length; i++)
        {
            var (dropAt, bounds, kept, rubbleCentre, rubbleSize, nextOnX, nextLine) = _cuts[i];
            var placed = stack.MovingTile;
            var earlier = Rubble(scene);

            scene.DropAt(dropAt);

            var step = $"cut {i + 1}";
            Assert.False(stack.gameOver, step);
            AssertNear(bounds, stack.stackBounds, step + " bounds");
            AssertNear(kept, placed.Transform.LocalPosition, step + " kept tile");
            AssertNear(new Vector3(bounds.X, 0.5f, bounds.Y), placed.Transform.LocalScale, step + " kept size");
            var piece = Assert.Single(Rubble(scene).Except(earlier)).Transform;
            AssertNear(rubbleCentre with { Y = 0f }, piece.Position with { Y = 0f }, step + " rubble centre");
            AssertNear(rubbleSize, piece.LocalScale, step + " rubble size");

            // The next tile: its axis, its level, its size and the line it keeps while it slides.
            var next = stack.MovingTile.Transform;
            Assert.Equal(nextOnX, stack.isMovingOnX);
            AssertNear(new Vector3(bounds.X, 0.5f, bounds.Y), next.LocalScale, step + " next size");
            for (var frame = 0; frame < 3; frame++)
            {
                scene.Host.Step(GameScene.Frame);
                var p = next.LocalPosition;
                Assert.Equal(0.5f * (i + 1), p.Y);
                Assert.Equal(nextLine, nextOnX ? p.Z : p.X, 4);
            }
        }
    }

    [Fact]
    public void A_cut_on_z_after_a_cut_on_x_keeps_what_overlaps_in_depth_although_it_is_wider_than_the_width()
    {
        // Width 2.5 after the first cut; 2.8 off on z still leaves 3.5 - 2.8 = 0.7 of depth.
        using var scene = new GameScene();
        var stack = scene.Stack;
        scene.DropAt(1.0f);

        scene.DropAt(2.8f);

        Assert.False(stack.gameOver);
        Assert.Equal(2, stack.score);
        Assert.Equal(2.5f, stack.stackBounds.X, 4);
        Assert.Equal(0.7f, stack.stackBounds.Y, 4);
    }

    private static List<Zimbrel.Engine.Scenes.GameObject> Rubble(GameScene scene) =>
        scene.Runtime.AllObjects.Where(o => o.Name == "Rubble" && !o.IsDestroyPending).ToList();

    private static void AssertNear(Vector2 expected, Vector2 actual, string what) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"{what}: {actual}, not {expected}");

    private static void AssertNear(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what}: {actual}, not {expected}");
}
