/*
 * Follows a particle effect through its life on a headless host: Play fills the particle list,
 * stepped frames move, shrink and fade the particles, and the effect ends when their lifetime is
 * over or Stop is called. NewEffect gives both tests the same round numbers, from which the
 * expected ranges are worked out.
 */
using System.Numerics;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Rendering;

namespace Zimbrel.Engine.Tests.Rendering;

public class ParticleEffectTests
{
    private static ParticleEffect NewEffect(HeadlessHost host, ParticleShape shape)
    {
        var effect = host.Runtime.CreateObject("fx").AddComponent<ParticleEffect>(e =>
        {
            e.Shape = shape;
            e.Count = 12;
            e.Lifetime = 0.5f;
            e.Speed = 2f;
            e.Radius = 1f;
            e.StartSize = 0.4f;
            e.EndSize = 0f;
        });
        // Away from the origin, so distances only come out right when measured from the effect's
        // own position.
        effect.Transform.Position = new Vector3(3f, -0.25f, 1f);
        return effect;
    }

    [Theory]
    [InlineData(ParticleShape.Ring)]
    [InlineData(ParticleShape.Burst)]
    public void A_played_effect_moves_its_particles_out_shrinks_them_and_stops_when_they_die(ParticleShape shape)
    {
        using var host = new HeadlessHost();
        var effect = NewEffect(host, shape);
        var centre = effect.Transform.Position;

        effect.Play();
        Assert.True(effect.IsPlaying);
        Assert.Equal(12, effect.ParticleCount);
        // The first particle's offset stands for all of them: its length is the start distance in
        // the checks below.
        var startDistance = effect.Particles[0].Position - centre;
        // Half of the 0.5 s lifetime: at speed 2 a particle has moved 0.5 outwards, its size has
        // gone from 0.4 to 0.2 and its alpha to about 0.5. The distance tolerance of 0.1 equals
        // one frame of travel.
        host.StepSeconds(0.25f, 0.05f);

        Assert.True(effect.IsPlaying);
        foreach (var p in effect.Particles)
        {
            Assert.InRange(Vector3.Distance(p.Position, centre), startDistance.Length() + 0.4f, startDistance.Length() + 0.6f);
            Assert.InRange(p.Size, 0.15f, 0.25f);
            Assert.InRange(p.Color.A, 0.4f, 0.6f);
        }

        if (shape == ParticleShape.Ring)
        {
            // A ring spreads in the horizontal plane only, so height stays at the centre's,
            // compared to 3 decimals.
            Assert.All(effect.Particles.ToArray(), p => Assert.Equal(centre.Y, p.Position.Y, 3));
        }

        host.Runtime.Time.TimeScale = 0f;
        // 1.5 s of unscaled time, three lifetimes, must not age a frozen effect.
        host.StepFrames(30, 0.05f);
        Assert.True(effect.IsPlaying);

        host.Runtime.Time.TimeScale = 1f;
        // 0.25 + 0.3 = 0.55 s of scaled time, just past the lifetime.
        host.StepSeconds(0.3f, 0.05f);
        Assert.False(effect.IsPlaying);
        Assert.Equal(0, effect.ParticleCount);
    }

    [Fact]
    public void Stop_ends_playing_at_once()
    {
        using var host = new HeadlessHost();
        var effect = NewEffect(host, ParticleShape.Burst);
        effect.Play();
        host.Step();

        effect.Stop();

        Assert.False(effect.IsPlaying);
        Assert.Equal(0, effect.ParticleCount);
    }
}
