using Zimbrel.Engine.Desktop.Drawing;

namespace Zimbrel.Engine.Tests.Desktop;

public class ShadowPatchTests
{
    public static TheoryData<float, float> Shapes => new()
    {
        { 0f, 7.5f },
        { 15f, 17.5f },
        { 22.5f, 17.5f },
        { 4f, 30f },
        { 40f, 2f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_middle_row_and_column_stretch_without_a_seam_and_the_picture_is_symmetric(float radius, float softness)
    {
        var patch = ShadowPatch.Make(radius, softness, 0.28f / ShadowPatch.LAYERS);
        var n = patch.Size;
        float At(int x, int y) => patch.Alpha[(y * n) + x];

        for (var i = 0; i < n; i++)
        {
            // Either side of the stretching middle the same values: no corner reaches into it.
            Assert.Equal(At(patch.Border, i), At(patch.Border - 1, i), 4);
            Assert.Equal(At(patch.Border, i), At(patch.Border + 1, i), 4);
            Assert.Equal(At(i, patch.Border), At(i, patch.Border - 1), 4);
            for (var j = 0; j < n; j++)
            {
                Assert.Equal(At(i, j), At(n - 1 - i, j), 4);
                Assert.Equal(At(i, j), At(j, i), 4);
            }
        }

        // Clear outside the outermost copy, full where all of them lie, darker towards the middle.
        Assert.Equal(0f, At(0, patch.Border));
        Assert.Equal(0f, At(0, 0));
        Assert.Equal(1f, At(patch.Border, patch.Border), 4);
        for (var x = 1; x <= patch.Border; x++)
        {
            Assert.True(At(x, patch.Border) >= At(x - 1, patch.Border));
        }

        Assert.Equal(1f - MathF.Pow(1f - (0.28f / ShadowPatch.LAYERS), ShadowPatch.LAYERS), patch.FullAlpha, 5);
    }

    [Fact]
    public void The_edge_holds_the_layers_that_reach_it()
    {
        // Softness 8: copies grow by -4, -2, 0, 2, 4 pixels; at 2.5 px outside the shape's straight
        // edge only the outermost copy covers, at 0.5 px inside the three outer ones.
        const float layer = 0.1f;
        var patch = ShadowPatch.Make(radius: 0f, softness: 8f, layerAlpha: layer);
        var row = patch.Border * patch.Size;
        var edge = patch.Margin;
        Assert.Equal(layer / patch.FullAlpha, patch.Alpha[row + edge - 3], 4);
        Assert.Equal((1f - MathF.Pow(1f - layer, 3)) / patch.FullAlpha, patch.Alpha[row + edge], 4);
        Assert.Equal(1f, patch.Alpha[row + edge + 4], 4);
        Assert.Equal(2f * (patch.Border - patch.Margin), patch.MinimumSide);
    }
}
