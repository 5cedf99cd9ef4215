/*
 * Fills one canvas completely, disposes it, then reads the alpha of a second canvas before and
 * after it draws, so leftovers from the first would show.
 */
using System.Numerics;
using Zimbrel.Engine.Rendering;
using Zimbrel.Ui;

namespace Zimbrel.Tests.Ui;

/// <summary>Icons are painted into one pooled buffer in turn: each starts from a clear canvas.</summary>
public class IconCanvasTests
{
    [Fact]
    public void A_canvas_painted_after_another_starts_clear_and_keeps_only_its_own_shapes()
    {
        using (var first = new IconCanvas(32))
        {
            first.Box(Vector2.Zero, Vector2.One, 0f, ColorF.White);
            Assert.All(first.ToSprite("full").Pixels!, p => Assert.Equal(255, p.A));
        }

        using var second = new IconCanvas(32);
        Assert.All(second.ToSprite("empty").Pixels!, p => Assert.Equal(0, p.A));

        second.Circle(new Vector2(0.25f, 0.25f), 0.1f, ColorF.White);
        var pixels = second.ToSprite("dot").Pixels!;
        // At 32 pixels a side, 0.25 lands on pixel 8, the dot's centre; pixel 24 is at 0.75, far
        // outside the 0.1 radius.
        Assert.Equal(255, pixels[(8 * 32) + 8].A);
        Assert.Equal(0, pixels[(24 * 32) + 24].A);
    }
}
