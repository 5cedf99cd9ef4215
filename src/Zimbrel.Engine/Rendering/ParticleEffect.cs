using System.Numerics;
using System.Runtime.InteropServices;
using Zimbrel.Engine.Components;

namespace Zimbrel.Engine.Rendering;

/// <summary>
/// A one-shot particle effect: <see cref="Play"/> emits <see cref="Count"/> particles at the
/// object's position; the engine moves them on scaled time each frame and the desktop host
/// draws <see cref="Particles"/>. Playing ends by itself when the last particle dies.
/// </summary>
public sealed class ParticleEffect : Component
{
    [NotCopied]
    private readonly List<Particle> _particles = new();
    [NotCopied]
    private Random? _random;

    public ParticleShape Shape { get; set; } = ParticleShape.Burst;

    public int Count { get; set; } = 20;

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>Initial speed in world units per second.</summary>
    public float Speed { get; set; } = 2f;

    /// <summary>Radius of the ring the particles start on (ring shape).</summary>
    public float Radius { get; set; } = 1f;

    public float StartSize { get; set; } = 0.2f;

    public float EndSize { get; set; }

    /// <summary>Start colour; the alpha fades to 0 over a particle's life.</summary>
    public ColorF Color { get; set; } = ColorF.White;

    /// <summary>Downward acceleration in world units per second squared.</summary>
    public float Gravity { get; set; }

    /// <summary>Seed of the burst directions; 0 uses the runtime's generator.</summary>
    public int Seed { get; set; }

    [NotCopied]
    public bool IsPlaying { get; private set; }

    /// <summary>The live particles; valid until the next frame's advance.</summary>
    public ReadOnlySpan<Particle> Particles => CollectionsMarshal.AsSpan(_particles);

    public int ParticleCount => _particles.Count;

    public void Play()
    {
        _random ??= Seed != 0 ? new Random(Seed) : Runtime.Random;
        _particles.Clear();
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        var lifetime = Math.Max(Lifetime, 1e-3f);
        for (var i = 0; i < Count; i++)
        {
            Vector3 direction;
            var start = origin;
            if (Shape == ParticleShape.Ring)
            {
                var angle = 2f * MathF.PI * i / Count;
                direction = Vector3.Transform(new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)), rotation);
                start += direction * Radius;
            }
            else
            {
                direction = RandomDirection(_random);
            }

            _particles.Add(new Particle
            {
                Position = start,
                Velocity = direction * Speed,
                Size = StartSize,
                Color = Color,
                Age = 0f,
                Lifetime = lifetime,
            });
        }

        IsPlaying = _particles.Count > 0;
    }

    /// <summary>Stops emitting and removes the live particles.</summary>
    public void Stop()
    {
        _particles.Clear();
        IsPlaying = false;
    }

    internal void Advance(float dt)
    {
        if (!IsPlaying || dt <= 0f)
        {
            return;
        }

        var span = CollectionsMarshal.AsSpan(_particles);
        var write = 0;
        for (var i = 0; i < span.Length; i++)
        {
            var p = span[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }

            p.Velocity.Y -= Gravity * dt;
            p.Position += p.Velocity * dt;
            var t = p.Age / p.Lifetime;
            p.Size = StartSize + (EndSize - StartSize) * t;
            p.Color = Color.WithAlpha(Color.A * (1f - t));
            span[write++] = p;
        }

        _particles.RemoveRange(write, _particles.Count - write);
        IsPlaying = _particles.Count > 0;
    }

    private static Vector3 RandomDirection(Random random)
    {
        for (var attempt = 0; attempt < 16; attempt++)
        {
            var v = new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f);
            var length = v.LengthSquared();
            if (length is > 1e-4f and <= 1f)
            {
                return v / MathF.Sqrt(length);
            }
        }

        return Vector3.UnitY;
    }
}
