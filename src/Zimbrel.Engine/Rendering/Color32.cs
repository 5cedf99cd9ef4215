namespace Zimbrel.Engine.Rendering;

/// <summary>A colour in bytes, 0 to 255 per channel.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>truncate(255 x c) per channel, after clamping c to [0, 1].</summary>
    public static Color32 From(ColorF c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float c) => (byte)(255f * Math.Clamp(float.IsNaN(c) ? 0f : c, 0f, 1f));
}
