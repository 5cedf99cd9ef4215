/*
 * Steps a HeadlessHost and checks falling, collision callbacks, time scale, fixed steps and the
 * removal or moving of bodies. Most tests share FallingBox, which sets a box with a Rigidbody
 * above a static floor and gives each a Probe that records its collisions. Heights are mostly
 * checked as ranges, since a simulated body need not rest on an exact value.
 */
using System.Numerics;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Physics;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.Tests.Support;

namespace Zimbrel.Engine.Tests.Physics;

public class PhysicsTests
{
    private static (GameObject Floor, GameObject Box, Probe FloorProbe, Probe BoxProbe) FallingBox(HeadlessHost host, float height = 3f)
    {
        var floor = host.Runtime.CreateCube("floor");
        floor.Transform.LocalScale = new Vector3(10f, 1f, 10f);
        // One unit high and centred at -0.5, the floor has its top at y 0, so a unit box at rest
        // on it has its centre near 0.5.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var floorProbe = floor.AddComponent<Probe>(p => p.Id = "floor");
        var box = host.Runtime.CreateCube("box");
        box.Transform.Position = new Vector3(0f, height, 0f);
        // Only the box gets a Rigidbody and falls. The floor without one stays put but still has a
        // body, so two are counted.
        box.AddComponent<Rigidbody>();
        var boxProbe = box.AddComponent<Probe>(p => p.Id = "box");
        return (floor, box, floorProbe, boxProbe);
    }

    [Fact]
    public void A_dynamic_cube_falls_onto_a_static_one_and_both_hear_of_the_collision_once()
    {
        using var host = new HeadlessHost();
        var (floor, box, floorProbe, boxProbe) = FallingBox(host);

        host.StepSeconds(0.3f);
        // Below the starting 3 but not yet down at the resting 0.5: the box is in the air, so no
        // collision may have been heard.
        Assert.InRange(box.Transform.Position.Y, 0.5f, 2.9f);
        Assert.Empty(boxProbe.Collisions);

        host.StepSeconds(2.5f);

        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f);
        Assert.Equal(0f, floor.Transform.Position.Y + 0.5f, 3);
        // The box goes on lying on the floor until the steps end, and that contact must not be
        // reported again.
        var hit = Assert.Single(boxProbe.Collisions);
        Assert.Same(floor, hit.Other);
        Assert.InRange(hit.Contact.Y, -0.2f, 0.2f);
        Assert.Same(box, Assert.Single(floorProbe.Collisions).Other);
        Assert.Equal(2, host.Runtime.Physics.BodyCount);
    }

    [Fact]
    public void Time_scale_0_freezes_bodies_and_fixed_steps()
    {
        using var host = new HeadlessHost();
        var (_, box, _, boxProbe) = FallingBox(host);
        var log = new List<string>();
        boxProbe.Log = log;
        host.StepSeconds(0.2f);
        // Vector3 is a struct, so this keeps the value and does not follow the box.
        var frozenAt = box.Transform.Position;
        host.Runtime.Time.TimeScale = 0f;
        // Drops the fixed steps from before the freeze, so that only new ones could fail the
        // check.
        log.Clear();

        host.StepSeconds(1f);

        Assert.Equal(frozenAt, box.Transform.Position);
        Assert.DoesNotContain("box:FixedUpdate", log);
    }

    [Fact]
    public void Fixed_steps_run_at_50_per_scaled_second_whatever_the_frame_rate()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        host.Runtime.CreateObject("p").AddComponent<Probe>(p => p.Log = log);
        host.Step(0f); // Start

        host.StepFrames(60, 1f / 60f);
        host.StepFrames(10, 0.1f);

        // 60 frames of 1/60 s and 10 frames of 0.1 s are one second each, so 50 + 50 steps. The
        // long frames must run five steps apiece, and the zero-length first frame adds none.
        Assert.Equal(100, log.Count(l => l.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void Destroying_a_falling_object_removes_its_body_after_the_step()
    {
        using var host = new HeadlessHost();
        var (_, box, _, boxProbe) = FallingBox(host, height: 0.6f);
        boxProbe.OnUpdate = p => p.Runtime.Destroy(p.GameObject);

        host.StepFrames(3);

        Assert.False(box.IsAlive);
        // The floor's body is the one that is left.
        Assert.Equal(1, host.Runtime.Physics.BodyCount);
        // Nothing is asserted after this: the world only has to keep stepping without the removed
        // body.
        host.StepFrames(30);
    }

    [Fact]
    public void A_static_collider_moved_by_code_moves_its_body()
    {
        using var host = new HeadlessHost();
        var (floor, box, _, _) = FallingBox(host, height: 2f);
        // Only the transform is set. Had the body stayed behind, the box would come to rest near
        // 0.5 and fail the check below.
        floor.Transform.Position = new Vector3(0f, -20f, 0f);

        host.StepSeconds(1.5f);

        // With the floor gone from under it, the box fell past its old height.
        Assert.True(box.Transform.Position.Y < -2f, $"box at {box.Transform.Position.Y}");
    }
}
