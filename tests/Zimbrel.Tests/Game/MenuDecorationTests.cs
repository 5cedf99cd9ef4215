/*
 * Tests the small behaviours that animate the menu: an orbiting camera, a colour changer and three
 * kinds of rotation. Each test builds bare objects on a headless host, adds the component under
 * test and advances time by hand with chosen frame lengths, so the expected result can be worked
 * out from the number and length of the frames. Some tests spend one frame first so that the
 * component has started before the measured stretch.
 */
using System.Numerics;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Logging;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Game;

namespace Zimbrel.Tests.Game;

public sealed class MenuDecorationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The rate is speed * (20 + score / 5): a score of 50 gives 20 + 10 = 30, and speed 2 with
    /// score 0 gives 40. A null score leaves the label unset, which adds nothing.
    /// </summary>
    [Theory]
    [InlineData(null, 1f, 20f)]
    [InlineData("50", 1f, 30f)]
    [InlineData("0", 2f, 40f)]
    public void The_camera_orbits_its_target_at_twenty_degrees_a_second_plus_a_fifth_per_point_of_score(string? score, float speed, float degreesPerSecond)
    {
        var target = _host.Runtime.CreateObject("Target");
        target.Transform.Position = new Vector3(1f, 2f, -1f);
        var camera = _host.Runtime.CreateObject("Camera");
        camera.Transform.Position = new Vector3(11f, 6f, -1f);
        Label? text = score is null ? null : _host.Runtime.CreateObject("Score").AddComponent<Label>(l => l.Text = score);
        camera.AddComponent<MainCamera>(c =>
        {
            c.target = target;
            c.scoreText = text;
            c.speed = speed;
        });
        // The first frame starts the component; the baseline is taken after it.
        _host.Step(0.01f);
        var before = camera.Transform.Position;

        _host.StepFrames(50, 0.01f);

        var turned = HorizontalAngle(before - target.Transform.Position, camera.Transform.Position - target.Transform.Position);
        // 50 frames of 0.01 s are half a second, hence the factor.
        Assert.Equal(degreesPerSecond * 0.5f, turned, 0.01f);
        Assert.Equal(before.Y, camera.Transform.Position.Y, 0.001f);

        // It keeps looking at the target as it goes.
        var towards = Vector3.Normalize(target.Transform.Position - camera.Transform.Position);
        Assert.Equal(1f, Vector3.Dot(towards, camera.Transform.Forward), 0.0001f);
    }

    [Fact]
    public void A_score_text_that_is_no_number_fails_the_frame_and_leaves_the_camera_where_it_was()
    {
        var target = _host.Runtime.CreateObject("Target");
        var camera = _host.Runtime.CreateObject("Camera");
        camera.Transform.Position = new Vector3(10f, 5f, 0f);
        var text = _host.Runtime.CreateObject("Score").AddComponent<Label>(l => l.Text = "fifty");
        camera.AddComponent<MainCamera>(c =>
        {
            c.target = target;
            c.scoreText = text;
        });
        using var log = DebugLog.Capture();

        _host.StepFrames(5, 0.1f);

        // The text has to be parsed before the camera is moved, or a failing frame would leave it
        // turned.
        Assert.Equal(new Vector3(10f, 5f, 0f), camera.Transform.Position);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("MainCamera.Update", StringComparison.Ordinal));
    }

    [Fact]
    public void The_image_takes_a_new_opaque_colour_one_frame_after_every_four_seconds()
    {
        var o = _host.Runtime.CreateObject("Glow");
        var image = o.AddComponent<UiImage>(i => i.Color = ColorF.Clear);
        o.AddComponent<RandomColor>();

        // Eight half-second frames reach four seconds exactly and the colour still holds; the
        // ninth changes it. After that seven more frames keep it and the next two bring another
        // change.
        _host.StepFrames(8, 0.5f);
        Assert.Equal(ColorF.Clear, image.Color);

        _host.Step(0.5f);
        var first = image.Color;
        Assert.NotEqual(ColorF.Clear, first);
        Assert.Equal(1f, first.A);

        _host.StepFrames(7, 0.5f);
        Assert.Equal(first, image.Color);
        _host.StepFrames(2, 0.5f);
        Assert.NotEqual(first, image.Color);
    }

    [Fact]
    public void Rotate_turns_about_the_vertical_at_a_hundred_degrees_a_second_from_its_start()
    {
        var o = _host.Runtime.CreateObject("Gem");
        o.Transform.EulerAngles = new Vector3(30f, 10f, 0f);
        o.AddComponent<Rotate>();
        // A frame of zero length starts the component without turning it, so the whole turn comes
        // from the five frames below: 10 + 100 * 0.5 = 60.
        _host.Step(0f);

        _host.StepFrames(5, 0.1f);

        Assert.Equal(30f, o.Transform.EulerAngles.X, 0.01f);
        Assert.Equal(60f, o.Transform.EulerAngles.Y, 0.01f);
    }

    [Fact]
    public void RotateImage_turns_clockwise_on_screen_by_its_speed_times_the_frame_time()
    {
        var o = _host.Runtime.CreateObject("Star");
        o.AddComponent<RotateImage>(r => r.rotateSpeed = 90f);

        _host.StepFrames(4, 0.25f);

        // Clockwise is negative about Z: 90 degrees in one second gives -90, which reads back as
        // 270.
        Assert.Equal(270f, o.Transform.LocalEulerAngles.Z, 0.01f);
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.1f)]
    public void RotateObject_turns_by_fixed_degrees_a_frame_whatever_the_frame_time(float dt)
    {
        var o = _host.Runtime.CreateObject("Spinner");
        o.AddComponent<RotateObject>(r =>
        {
            r.yForceDirection = 2f;
            r.speedMultiplier = 1.5f;
        });

        _host.StepFrames(10, dt);

        // 10 frames * 2 * 1.5 = 30 for both frame times.
        Assert.Equal(30f, o.Transform.EulerAngles.Y, 0.01f);
    }

    [Fact]
    public void RotateObject_with_a_world_pivot_turns_about_the_world_axes()
    {
        var local = _host.Runtime.CreateObject("Local");
        var world = _host.Runtime.CreateObject("World");
        foreach (var o in new[] { local, world })
        {
            // The tilt takes each object's own Y axis off the vertical, so a turn about local Y
            // and one about world Y end in different rotations.
            o.Transform.EulerAngles = new Vector3(0f, 0f, 90f);
        }

        local.AddComponent<RotateObject>(r => r.yForceDirection = 10f);
        world.AddComponent<RotateObject>(r =>
        {
            r.yForceDirection = 10f;
            r.worldPivote = true;
        });

        _host.StepFrames(3);

        Assert.Equal(Space.World, world.GetComponent<RotateObject>()!.spacePivot);
        Assert.Equal(30f, world.Transform.EulerAngles.Y, 0.01f);
        Assert.NotEqual(world.Transform.Rotation, local.Transform.Rotation);
    }

    public void Dispose() => _host.Dispose();

    private static float HorizontalAngle(Vector3 from, Vector3 to)
    {
        var a = MathF.Atan2(from.Z, from.X);
        var b = MathF.Atan2(to.Z, to.X);
        var d = (a - b) * 180f / MathF.PI;
        // Brings the difference into -180 to 180 before dropping the sign, so a path across the
        // Atan2 seam is measured the short way: -350 + 540 = 190, less 180 is 10.
        return MathF.Abs(((d + 540f) % 360f) - 180f);
    }
}
