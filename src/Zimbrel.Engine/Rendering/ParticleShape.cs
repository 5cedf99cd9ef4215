namespace Zimbrel.Engine.Rendering;

public enum ParticleShape
{
    /// <summary>Particles start evenly spaced on a horizontal ring and move outwards.</summary>
    Ring,

    /// <summary>Particles start at the centre and move in random directions.</summary>
    Burst,
}
