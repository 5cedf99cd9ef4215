/*
 * Checks the conversion of System.Numerics projections, whose depth runs from 0 to 1, to the -1 to
 * 1 range that OpenGL uses. One test looks at the matrix alone, the other sends a camera's
 * viewport corners through the view and converted projection together. Both cover orthographic and
 * perspective cameras.
 */
using System.Numerics;
using Zimbrel.Engine.Desktop.Drawing;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Rendering;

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
        // Dividing by W matters for the perspective case, where W grows with distance; comparing
        // the raw clip values would not compare screen positions.
        var before = Vector4.Transform(point, projection);
        var after = Vector4.Transform(point, gl);
        Assert.Equal(before.X / before.W, after.X / after.W, 5);
        Assert.Equal(before.Y / before.W, after.Y / after.W, 5);
    }

    /// <summary>
    /// Gives the depth after the divide of a point straight ahead. The view looks down -z, so the
    /// distance is negated.
    /// </summary>
    private static float DepthAt(Matrix4x4 projection, float distance)
    {
        var clip = Vector4.Transform(new Vector4(0f, 0f, -distance, 1f), projection);
        return clip.Z / clip.W;
    }

    public static TheoryData<bool, float> Cameras => new()
    {
        { true, 450f / 800f },
        { true, 800f / 600f },
        { false, 450f / 800f },
        { false, 2f },
    };

    /// <summary>
    /// The background plane is built from the camera's viewport corners just inside the far
    /// plane; drawn through the host's matrices it must land on the corners of the screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cameras))]
    public void Viewport_corners_just_inside_the_far_plane_fill_the_screen(bool orthographic, float aspect)
    {
        using var host = new HeadlessHost();
        var camera = host.Runtime.CreateObject("cam").AddComponent<Camera>(c =>
        {
            c.Orthographic = orthographic;
            c.OrthographicSize = 6f;
            c.FarClip = 40f;
            c.Aspect = aspect;
        });
        camera.Transform.Position = new Vector3(8f, 10f, 8f);
        camera.Transform.LookAt(new Vector3(0f, 1f, 0f));
        // System.Numerics multiplies row vectors from the left, so the view comes first and the
        // projection second.
        var viewProjection = camera.ViewMatrix * GlMatrices.ProjectionToGl(camera.ProjectionMatrix);

        foreach (var (x, y) in new[] { (0f, 1f), (1f, 1f), (0f, 0f), (1f, 0f) })
        {
            // The z of a viewport point is its distance from the camera, here 39.99 with the far
            // plane at 40.
            var world = camera.ViewportToWorldPoint(new Vector3(x, y, camera.FarClip - 0.01f));
            var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;

            // Viewport 0 to 1 becomes -1 to 1: x = 0 lands on -1, x = 1 on 1.
            Assert.Equal(x * 2f - 1f, ndc.X, 3);
            Assert.Equal(y * 2f - 1f, ndc.Y, 3);
            Assert.InRange(ndc.Z, -1f, 1f);
        }
    }
}
