/*
 * Checks how an orthographic camera converts between viewport and world points, using a headless
 * host and a camera set up in each test. The first test runs fixed point pairs through both
 * directions of the conversion. The second turns the camera and compares the viewport result with
 * the view and projection matrices, so the two ways of mapping a point can't drift apart.
 */
using System.Numerics;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Rendering;

namespace Zimbrel.Engine.Tests.Rendering;

public class CameraTests
{
    // A camera at (0, 0, 10) looking down -z, 10 units tall, 5 wide (aspect 0.5).
    public static TheoryData<Vector3, Vector3> OrthographicPoints => new()
    {
        { new Vector3(0.5f, 0.5f, 10f), new Vector3(0f, 0f, 0f) },
        { new Vector3(0f, 1f, 10f), new Vector3(-2.5f, 5f, 0f) },
        { new Vector3(1f, 1f, 10f), new Vector3(2.5f, 5f, 0f) },
        { new Vector3(0f, 0f, 10f), new Vector3(-2.5f, -5f, 0f) },
        { new Vector3(1f, 0f, 1f), new Vector3(2.5f, -5f, 9f) },
    };

    /// <summary>
    /// Viewport x and y run from 0 to 1 across the view, and z is the distance in front of the
    /// camera. For (0, 1, 10): x = (0 - 0.5) * 5 = -2.5, y = (1 - 0.5) * 10 = 5, z = 10 - 10 = 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(OrthographicPoints))]
    public void Orthographic_viewport_points_map_to_the_view_box(Vector3 viewport, Vector3 world)
    {
        using var host = new HeadlessHost();
        var camera = host.Runtime.CreateObject("cam").AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 5f;
            c.Aspect = 0.5f;
        });
        camera.Transform.Position = new Vector3(0f, 0f, 10f);

        AssertClose(world, camera.ViewportToWorldPoint(viewport));
        AssertClose(viewport, camera.WorldToViewportPoint(world));
    }

    [Fact]
    public void A_turned_camera_sees_along_its_forward_and_the_projection_agrees()
    {
        using var host = new HeadlessHost();
        var camera = host.Runtime.CreateObject("cam").AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 4f;
            c.Aspect = 1f;
            c.NearClip = -10f;
            c.FarClip = 100f;
        });
        camera.GameObject.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(10f, 10f, 10f);
        camera.Transform.LookAt(Vector3.Zero);

        // The origin lies sqrt(300) from (10, 10, 10), so the middle of the view at that depth
        // must hit it. Depth counts from the camera itself: measured from the near plane at -10,
        // the point would be 10 units off.
        var centre = camera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, MathF.Sqrt(300f)));
        AssertClose(Vector3.Zero, centre);
        var topRight = camera.ViewportToWorldPoint(new Vector3(1f, 1f, 5f));
        var clip = Vector4.Transform(new Vector4(topRight, 1f), camera.ViewMatrix * camera.ProjectionMatrix);
        // The view's top right corner is (1, 1) in clip space; depth is set to 0 on both sides to
        // leave it out.
        AssertClose(new Vector3(1f, 1f, 0f), new Vector3(clip.X / clip.W, clip.Y / clip.W, 0f));
        Assert.Same(camera, host.Runtime.MainCamera);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
