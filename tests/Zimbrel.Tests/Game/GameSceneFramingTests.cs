/*
 * Projects points of the freshly built scene through the main camera at a portrait aspect and
 * checks their viewport height, where 0 is the bottom edge and 1 the top. The top of the tower has
 * to sit well inside the picture, while the lowest tile and the landing rubble stay below it.
 */
using System.Numerics;
using Zimbrel.Game;
using Zimbrel.Scenes;

namespace Zimbrel.Tests.Game;

public class GameSceneFramingTests
{
    private static readonly float[] _signs = [-1f, 1f];

    [Fact]
    public void Camera_shows_the_top_of_the_tower_but_neither_the_recycled_bottom_tile_nor_the_rubble_landing()
    {
        using var scene = new GameScene();
        var camera = scene.Runtime.MainCamera!;
        camera.Aspect = 450f / 800f;
        var stack = scene.Stack;
        var half = Stack.STACK_SIZE / 2f;

        // Crossing the two signs gives the four corners of a full-size tile at height y.
        var corners = (float y) => _signs.SelectMany(x => _signs.Select(z => new Vector3(x * half, y, z * half)));
        Assert.All(corners(Stack.TILE_HEIGHT / 2f), c => Assert.InRange(camera.WorldToViewportPoint(c).Y, 0.3f, 0.9f));

        var lowest = stack.GameObject.Children.Min(t => t.Transform.Position.Y);
        // The moving tile came from the bottom of the ring; the next lowest waits to be recycled.
        Assert.Equal(-Stack.TILE_HEIGHT * (stack.stacks.Length - 1), lowest, 3);
        // Half a tile up is the top face; the rest of the tile lies lower still.
        Assert.All(corners(lowest + (Stack.TILE_HEIGHT / 2f)), c => Assert.True(camera.WorldToViewportPoint(c).Y < 0f, $"the bottom tile shows at {c}"));

        // Rubble lands on the catcher somewhere beside the tower.
        var landing = GameSceneBuilder.CATCHER_HEIGHT + 1f;
        Assert.All(
            _signs.SelectMany(x => _signs.Select(z => new Vector3(x * 9f, landing, z * 9f))),
            c => Assert.True(camera.WorldToViewportPoint(c).Y < 0f, $"rubble on the catcher shows at {c}"));
    }
}
