using System.Numerics;
using Raylib_cs;
using Zimbrel.Engine.Rendering;

namespace Zimbrel.Engine.Desktop.Drawing;

/// <summary>Engine colours in the forms raylib takes.</summary>
internal static class RaylibColors
{
    /// <summary>Bytes by the engine's own rounding (truncate 255 x c after clamping).</summary>
    public static Color ToColor(ColorF c)
    {
        var bytes = Color32.From(c);
        return new Color(bytes.R, bytes.G, bytes.B, bytes.A);
    }

    /// <summary>A vec4 shader uniform.</summary>
    public static Vector4 ToVector(ColorF c) => new(c.R, c.G, c.B, c.A);
}
