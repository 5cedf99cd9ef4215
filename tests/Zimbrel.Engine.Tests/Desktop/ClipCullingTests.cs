using System.Numerics;
using Zimbrel.Engine.Desktop.Drawing;

namespace Zimbrel.Engine.Tests.Desktop;

public class ClipCullingTests
{
    // A unit cube about its centre, as the engine's cube mesh spans.
    private static readonly Vector3 _min = new(-0.5f);
    private static readonly Vector3 _max = new(0.5f);

    // The game's kind of camera: orthographic, 10 units tall and wide, looking down -z from z = 10, near 0.1, far 100.
    private static readonly Matrix4x4 _orthographic =
        Matrix4x4.CreateLookAt(new Vector3(0f, 0f, 10f), Vector3.Zero, Vector3.UnitY) * Matrix4x4.CreateOrthographic(10f, 10f, 0.1f, 100f);

    private static readonly Matrix4x4 _perspective =
        Matrix4x4.CreateLookAt(new Vector3(0f, 0f, 10f), Vector3.Zero, Vector3.UnitY) * Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3f, 1f, 0.1f, 100f);

    public static TheoryData<string, float, float, float, bool> OrthographicCases => new()
    {
        { "in the middle", 0f, 0f, 0f, false },
        { "left of the view", -6f, 0f, 0f, true },
        { "right of the view", 6f, 0f, 0f, true },
        { "below the view", 0f, -6f, 0f, true },
        { "above the view", 0f, 6f, 0f, true },
        { "behind the camera", 0f, 0f, 11f, true },
        { "beyond the far plane", 0f, 0f, -91f, true },
        { "across the bottom edge", 0f, -5f, 0f, false },
        { "touching the left edge from outside", -5.5f, 0f, 0f, false },
        { "a corner inside, below and right", 5.4f, -5.4f, 0f, false },
        { "across the near plane", 0f, 0f, 9.9f, false },
    };

    [Theory]
    [MemberData(nameof(OrthographicCases))]
    public void A_box_is_left_out_only_when_it_lies_wholly_past_one_plane_of_the_view(string where, float x, float y, float z, bool outside)
    {
        Assert.True(outside == ClipCulling.IsOutside(Matrix4x4.CreateTranslation(x, y, z) * _orthographic, _min, _max), where);
    }

    [Fact]
    public void The_mesh_world_matrix_counts_scale_and_rotation()
    {
        // A tile scaled wide reaches into the view from far to the left; turned a quarter about z, it stands outside.
        var wide = Matrix4x4.CreateScale(4f, 0.5f, 4f) * Matrix4x4.CreateTranslation(-6.5f, 0f, 0f);
        Assert.False(ClipCulling.IsOutside(wide * _orthographic, _min, _max));

        var turned = Matrix4x4.CreateScale(4f, 0.5f, 4f) * Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(-6.5f, 0f, 0f);
        Assert.True(ClipCulling.IsOutside(turned * _orthographic, _min, _max));

        // Turned 45 degrees just beyond the view's lower left corner: outside, but past no single
        // plane with every corner, so it is drawn (the test errs on the side of drawing).
        var diamond = Matrix4x4.CreateRotationZ(MathF.PI / 4f) * Matrix4x4.CreateTranslation(-5.6f, -5.6f, 0f);
        Assert.False(ClipCulling.IsOutside(diamond * _orthographic, _min, _max));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(20f, 0f, 0f, true)]
    [InlineData(0f, 0f, 20f, true)]
    [InlineData(0f, 0f, 10f, false)]
    public void A_perspective_view_culls_what_is_beside_or_behind_the_camera(float x, float y, float z, bool outside)
    {
        Assert.Equal(outside, ClipCulling.IsOutside(Matrix4x4.CreateTranslation(x, y, z) * _perspective, _min, _max));
    }
}
