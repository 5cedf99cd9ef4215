using System.Numerics;
using Zimbrel.Engine.Desktop.Drawing;

namespace Zimbrel.Engine.Tests.Desktop;

public class GlMatricesTests
{
    public static TheoryData<string, Matrix4x4, float, float> Projections => new()
    {
        { "orthographic", Matrix4x4.CreateOrthographic(6f, 10f, 0.3f, 40f), 0.3f, 40f },
        { "perspective", Matrix4x4.CreatePerspectiveFieldOfView(1f, 0.5625f, 0.3f, 1000f), 0.3f, 1000f },
    };

    [Theory]
    [MemberData(nameof(Projections))]
    public void Near_and_far_planes_land_on_the_ends_of_the_gl_depth_range(string kind, Matrix4x4 projection, float near, float far)
    {
        var gl = GlMatrices.ProjectionToGl(projection);

        Assert.Equal(-1f, DepthAt(gl, near), 3);
        Assert.Equal(1f, DepthAt(gl, far), 3);
        // Just inside the far plane (where a background plane sits) is still drawn.
        Assert.True(DepthAt(gl, far - 0.01f) < 1f, kind);
        // x and y are untouched: the picture is the same.
        var point = new Vector4(1.5f, -2f, -near * 2f, 1f);
        var before = Vector4.Transform(point, projection);
        var after = Vector4.Transform(point, gl);
        Assert.Equal(before.X / before.W, after.X / after.W, 5);
        Assert.Equal(before.Y / before.W, after.Y / after.W, 5);
    }

    private static float DepthAt(Matrix4x4 projection, float distance)
    {
        var clip = Vector4.Transform(new Vector4(0f, 0f, -distance, 1f), projection);
        return clip.Z / clip.W;
    }
}
