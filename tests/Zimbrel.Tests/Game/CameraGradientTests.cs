/*
 * Runs CameraGradient in a headless host and checks its colour fades, its pitch-dependent factor
 * and the plane it draws behind the scene. Background builds a scene with one camera, loads it and
 * steps two frames, so the tests start with the component already running. They then call
 * setTopColor, move the camera or press R, step the host, and read the component's fields,
 * material and mesh. A colour change shifts state along: the old end colours become the start
 * colours, and the new bottom is derived from the top before that.
 */
using System.Numerics;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Logging;
using Zimbrel.Engine.Rendering;
using Zimbrel.Game;

namespace Zimbrel.Tests.Game;

public class CameraGradientTests
{
    private static readonly ColorF _first = new(0.8f, 0.2f, 0.2f);
    private static readonly ColorF _second = new(0.2f, 0.2f, 0.8f);

    /// <summary>A scene of just the main camera with the background on it.</summary>
    private static (HeadlessHost Host, CameraGradient Gradient) Background(bool tagged = true, float pitch = -30f)
    {
        var host = new HeadlessHost();
        var runtime = host.Runtime;
        CameraGradient? gradient = null;
        runtime.Scenes.Register("Background", 0, b =>
        {
            var o = b.CreateObject("Main Camera");
            if (tagged)
            {
                // CameraGradient finds its camera through this tag; without it the camera exists
                // but is not found, which the last test relies on.
                o.Tag = Camera.MainCameraTag;
            }

            o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, pitch * MathF.PI / 180f, 0f);
            o.AddComponent<Camera>(c =>
            {
                c.Orthographic = true;
                c.FarClip = 50f;
            });
            // Assigned while the scene is being built, so the variable is still null until the
            // load below has been carried out.
            gradient = o.AddComponent<CameraGradient>(g =>
            {
                g.material = new Material("Background", ShaderKind.Gradient);
                g.upperLimit = 1.8f;
                g.bottomLimit = 1.0f;
                g.cameraAngleLimit = 90f;
            });
        });
        runtime.Scenes.Load("Background");
        host.StepFrames(2);
        return (host, gradient!);
    }

    private static ColorF Top(CameraGradient g) => g.material.GetColor(CameraGradient.TOP_COLOR);

    private static void AssertNear(ColorF expected, ColorF actual)
    {
        // Two decimals leave room for the fade stopping on a frame near the requested time; alpha
        // is not compared.
        Assert.Equal(expected.R, actual.R, 2);
        Assert.Equal(expected.G, actual.G, 2);
        Assert.Equal(expected.B, actual.B, 2);
    }

    [Fact]
    public void Change_fades_the_top_to_the_new_colour_and_the_bottom_to_the_darkened_top_of_two_changes_back_over_a_second()
    {
        var (host, gradient) = Background();
        // The host comes out of a tuple, so a second variable is needed to have it disposed at the
        // end of the test.
        using var _ = host;
        // Sets up the state an earlier change would have left, so that a single call shows how the
        // colours move along.
        gradient.startTopColor = new ColorF(0.5f, 1f, 0.5f);
        gradient.endTopColor = _first;
        gradient.endBottomColor = ColorF.Black;

        gradient.setTopColor(_second);
        host.StepSeconds(0.5f);

        var target = CameraGradient.ChangeColorBrightness(_second, 0.0003f);
        // Half of the one-second fade has passed. Red, for example, goes from 0.8 towards 0.2 +
        // 254.8 × 0.0003 = 0.276, so it stands near 0.54.
        AssertNear(ColorF.Lerp(_first, target, 0.5f), Top(gradient));
        // The new bottom is 0.6 times the start top from before the call: (0.5, 1, 0.5) gives
        // (0.3, 0.6, 0.3).
        Assert.Equal(new ColorF(0.6f * 0.5f, 0.6f * 1f, 0.6f * 0.5f), gradient.endBottomColor);
        Assert.Equal(_first, gradient.startTopColor);
        Assert.Equal(ColorF.Black, gradient.startBottomColor);
        Assert.True(gradient.isChanged);

        // Brings the total to 1.1 s, past the end of the fade, so both material colours must have
        // arrived.
        host.StepSeconds(0.6f);
        Assert.False(gradient.isChanged);
        AssertNear(target, Top(gradient));
        AssertNear(gradient.endBottomColor, gradient.material.GetColor(CameraGradient.BOTTOM_COLOR));
    }

    [Fact]
    public void Bottom_of_the_third_change_heads_for_the_darkened_top_of_the_first()
    {
        var (host, gradient) = Background();
        using var _ = host;
        var third = new ColorF(0.2f, 0.8f, 0.2f);

        foreach (var color in new[] { _first, _second, third })
        {
            gradient.setTopColor(color);
            // Waits out the whole fade, so no reset from one change can cut into the next.
            host.StepSeconds(1.2f);
        }

        var firstTop = CameraGradient.ChangeColorBrightness(_first, 0.0003f);
        // At the third call the start top is still the first colour, because the second call moved
        // it there. Its red is 0.8 + 254.2 × 0.0003 = 0.876, and 0.6 of that is 0.526.
        var expected = new ColorF(0.6f * firstTop.R, 0.6f * firstTop.G, 0.6f * firstTop.B, firstTop.A);
        Assert.Equal(expected, gradient.endBottomColor);
        AssertNear(expected, gradient.material.GetColor(CameraGradient.BOTTOM_COLOR));
        AssertNear(CameraGradient.ChangeColorBrightness(third, 0.0003f), Top(gradient));
    }

    [Fact]
    public void Change_half_a_second_after_another_is_cut_off_by_the_earlier_reset_and_stays_there()
    {
        var (host, gradient) = Background();
        using var _ = host;
        gradient.setTopColor(_first);
        host.StepSeconds(0.5f);

        gradient.setTopColor(_second);
        // The first change's reset comes at about 1 s, when the second fade has run for half a
        // second; this step ends just after it, at 1.05 s.
        host.StepSeconds(0.55f);
        var stopped = Top(gradient);
        // Also runs past the time of the second change's own reset, to show that the colour does
        // not move on later.
        host.StepSeconds(2f);

        Assert.False(gradient.isChanged);
        Assert.Equal(stopped, Top(gradient));
        // The share of the fade covered, measured in blue because it differs between the two
        // colours; green is the same in both and would divide by zero.
        var reached = (stopped.B - gradient.startTopColor.B) / (gradient.endTopColor.B - gradient.startTopColor.B);
        Assert.InRange(reached, 0.4f, 0.6f);
    }

    /// <summary>
    /// Looking down takes off a share of 1.6 − 1.0, so −30 gives 1.4. Looking up adds a share of
    /// the upper limit itself: 10 gives 1.6 + 0.2 = 1.8, and 30 would give 2.2 but is capped at
    /// 1.8.
    /// </summary>
    public static TheoryData<float, float> Pitches => new()
    {
        // camera pitch (negative looks down), the factor: equator 1.6, limits 1.0 and 1.8 over 90 degrees
        { -30f, 1.6f - (30f / 90f * 0.6f) },
        { -90f + 0.001f, 1.0f },
        { 0f, 1.6f },
        { 30f, 1.8f },
        { 10f, 1.6f + (10f / 90f * 1.8f) },
    };

    [Theory]
    [MemberData(nameof(Pitches))]
    public void Gradient_factor_follows_the_camera_pitch_within_its_limits(float pitch, float factor)
    {
        var (host, gradient) = Background(pitch: pitch);
        using var _ = host;

        Assert.Equal(factor, gradient.currentFactor, 2);
        // The factor must also reach the mesh: vertex 0 at the top keeps the start, and vertex 3
        // at the bottom carries the factor.
        var uv = gradient.thisMesh!.Uv;
        Assert.Equal(new Vector2(1f, 0f), uv[0]);
        Assert.Equal(new Vector2(0f, gradient.currentFactor), uv[3]);
    }

    [Fact]
    public void Plane_covers_the_view_at_the_far_clip_follows_the_camera_and_is_rebuilt_on_R()
    {
        var (host, gradient) = Background();
        using var _ = host;
        var camera = gradient.thisCam!;
        var plane = gradient.backgroundPlane!;

        Assert.Equal(CameraGradient.PLANE_NAME, plane.Name);
        Assert.Same(camera.GameObject, plane.Parent);
        // Projects the mesh back through the camera, so the vertices show up as view corners in
        // the order top left, top right, bottom left, bottom right.
        var corners = gradient.thisMesh!.Vertices.Select(v => camera.WorldToViewportPoint(plane.Transform.TransformPoint(v))).ToArray();
        Assert.Equal(new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0), new Vector2(1, 0) }, corners.Select(c => new Vector2(MathF.Round(c.X, 3), MathF.Round(c.Y, 3))));
        // The plane sits 0.01 in front of the far clip of 50, so it lies behind the scene without
        // being clipped away.
        Assert.All(corners, c => Assert.Equal(50f - 0.01f, c.Z, 3));
        // Both triangles share the edge between vertices 1 and 2, and together they fill the
        // rectangle.
        Assert.Equal([0, 1, 2, 2, 1, 3], gradient.thisMesh.Triangles);

        camera.Transform.Position += new Vector3(3f, 1f, 0f);
        // The midpoint of two opposite corners is the plane's centre; it stays in the middle of
        // the view because the plane is a child of the moved camera.
        Assert.Equal(0.5f, camera.WorldToViewportPoint(plane.Transform.TransformPoint((gradient.thisMesh.Vertices[0] + gradient.thisMesh.Vertices[3]) / 2)).X, 3);

        host.PressKey(Engine.Input.Key.R);
        host.StepFrames(2);
        Assert.False(plane.IsAlive);
        Assert.True(gradient.backgroundPlane!.IsAlive);
        // Counts living children by name, so a rebuild that left the old plane in place would
        // fail.
        Assert.Single(camera.GameObject.Children, c => c.Name == CameraGradient.PLANE_NAME && c.IsAlive);

        // A wider window: the plane is cut again to cover the whole view.
        camera.Aspect = 1.5f;
        host.StepFrames(2);
        var wide = gradient.backgroundPlane!;
        // Vertex 3 is the bottom right corner; at the new aspect it must again land on the right
        // edge of the view.
        Assert.Equal(1f, camera.WorldToViewportPoint(wide.Transform.TransformPoint(gradient.thisMesh!.Vertices[3])).X, 3);
        Assert.Single(camera.GameObject.Children, c => c.Name == CameraGradient.PLANE_NAME && c.IsAlive);
    }

    [Fact]
    public void Background_without_a_main_camera_fails_at_start_with_its_message()
    {
        // Capture starts before the scene is built because the error is logged while Background
        // loads and steps it.
        using var log = DebugLog.Capture();

        var (host, _) = Background(tagged: false);
        using var __ = host;

        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(CameraGradient.NO_CAMERA_MESSAGE));
    }
}
