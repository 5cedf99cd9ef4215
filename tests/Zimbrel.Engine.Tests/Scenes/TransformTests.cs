/*
 * Checks the transform's maths: Euler angles converted to a quaternion and back, and world values
 * worked out through a parent that is moved, turned and scaled. The second test is one chain in
 * which each reparenting starts from the local values the step before left behind, so its steps
 * can't be reordered.
 */
using System.Numerics;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Scenes;

namespace Zimbrel.Engine.Tests.Scenes;

public class TransformTests
{
    public static TheoryData<Vector3> Angles => new()
    {
        new Vector3(0f, 0f, 0f),
        new Vector3(30f, 45f, 0f),
        new Vector3(10f, 200f, 300f),
        new Vector3(350f, 90f, 15f),
        new Vector3(89f, 10f, 20f),
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_angles_read_back_as_set_within_0_to_360(Vector3 degrees)
    {
        var back = Transform.ToEuler(Transform.FromEuler(degrees));
        var again = Transform.FromEuler(back);
        var original = Transform.FromEuler(degrees);
        // Different angles can describe the same rotation, so rotations are compared instead of
        // numbers. A quaternion and its negative are the same rotation too, hence the absolute
        // value of the dot product.
        Assert.True(MathF.Abs(Quaternion.Dot(original, again)) > 0.99999f, $"{degrees} read back as {back}");
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 360f));
    }

    [Fact]
    public void World_values_follow_the_parent_and_reparenting_can_keep_them()
    {
        using var host = new HeadlessHost();
        var parent = host.Runtime.CreateObject("parent");
        parent.Transform.Position = new Vector3(5f, 0f, 0f);
        parent.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var child = host.Runtime.CreateObject("child", parent);
        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);

        // +90 about y turns +x into -z; scale 2 doubles the offset.
        AssertClose(new Vector3(5f, 0f, -2f), child.Transform.Position);
        AssertClose(new Vector3(0f, 0f, -1f), parent.Transform.Right);

        var world = child.Transform.Position;
        // World values stay by default, so the parent's scale of 2 moves into the child's local
        // scale.
        child.SetParent(null);
        AssertClose(world, child.Transform.Position);
        Assert.Equal(new Vector3(2f, 2f, 2f), child.Transform.LocalScale);

        // Scaling gives (10, 0, -4); the turn takes x to -z and z to +x, giving (-4, 0, -10);
        // adding the parent's (5, 0, 0) gives (1, 0, -10).
        child.SetParent(parent, worldPositionStays: false);
        // Local values kept: (5, 0, -2) scaled by 2 and turned, from the parent at (5, 0, 0).
        AssertClose(new Vector3(1f, 0f, -10f), child.Transform.Position);
        // The child hangs below the parent again, so this would close a loop in the tree.
        Assert.Throws<ArgumentException>(() => parent.SetParent(child));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
