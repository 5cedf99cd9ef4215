namespace Zimbrel.Engine.Rendering;

/// <summary>How the desktop host shades a material.</summary>
public enum ShaderKind
{
    /// <summary>Vertex colours times the material colour, lit by the scene's light.</summary>
    VertexColorLit,

    /// <summary>The material colour times vertex colours, no lighting.</summary>
    Unlit,

    /// <summary>
    /// "_TopColor" where the texture coordinate v is 0, "_BottomColor" from v = 1 on (v clamped),
    /// times vertex colours, no lighting (backgrounds).
    /// </summary>
    Gradient,
}
