using System.Diagnostics;
using System.Numerics;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Physics;

namespace Zimbrel.Bench.Frame;

/// <summary>One physics step with this many rubble cubes falling through the air, nothing under them.</summary>
internal static class PhysicsRubble
{
    public static Samples Run(int pieces, int steps)
    {
        using var host = new HeadlessHost();
        var runtime = host.Runtime;
        var random = new Random(7);
        for (var i = 0; i < pieces; i++)
        {
            var rubble = runtime.CreateCube("Rubble");

            // Spread out so that no two touch: the cost measured is the world's, not contacts'.
            rubble.Transform.Position = new Vector3((i % 10 * 6f) - 27f, 40f + (i / 100 * 6f), (i / 10 % 10 * 6f) - 27f);
            rubble.Transform.LocalScale = new Vector3(0.2f + (random.NextSingle() * 1.5f), 0.5f, 3.5f);
            rubble.AddComponent<Rigidbody>();
        }

        var physics = runtime.Physics;
        for (var i = 0; i < 10; i++)
        {
            physics.Step(0.02f);
        }

        var samples = new Samples();
        for (var i = 0; i < steps; i++)
        {
            var start = Stopwatch.GetTimestamp();
            physics.Step(0.02f);
            samples.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        return samples;
    }
}
