using System.Numerics;
using Raylib_cs;

namespace Zimbrel.Engine.Desktop.Drawing;

/// <summary>
/// The UI's soft shadows drawn from <see cref="ShadowPatch"/> textures, one per corner radius,
/// softness and opacity (in steps of half a window pixel and of 1/255), made on first use and
/// kept for the run. A shadow is then its nine slices, each drawn once, and the middle slice is
/// left out when an opaque shape covers it. Owns the textures; window thread only.
/// </summary>
internal sealed unsafe class ShadowTextures : IDisposable
{
    private readonly Dictionary<(int Radius, int Softness, int Alpha), Entry> _textures = new();

    /// <summary>
    /// Draws the shadow of the rounded rectangle <paramref name="shape"/> (window pixels, already
    /// moved by the shadow's offset). False when the shape is too small for the picture's corners:
    /// the caller draws it another way.
    /// </summary>
    public bool TryDraw(Rectangle shape, float radius, float softness, float shadowAlpha, Color color, float opacity, bool middleCovered)
    {
        var key = ((int)MathF.Round(radius * 2f), (int)MathF.Round(softness * 2f), (int)MathF.Round(shadowAlpha * 255f));
        if (!_textures.TryGetValue(key, out var entry))
        {
            entry = Make(key.Item1 / 2f, key.Item2 / 2f, key.Item3 / 255f / ShadowPatch.LAYERS);
            _textures.Add(key, entry);
        }

        if (shape.Width < entry.MinimumSide || shape.Height < entry.MinimumSide)
        {
            return false;
        }

        var tint = color with { A = (byte)Math.Clamp(MathF.Round(entry.FullAlpha * opacity * 255f), 0f, 255f) };
        if (tint.A == 0)
        {
            return true;
        }

        float m = entry.Margin;
        float b = entry.Border;
        var size = (float)entry.Size;

        // Column and row edges in the picture and on screen: outer edge, inner edge of the border, far inner edge, far outer edge.
        var x0 = shape.X - m;
        var y0 = shape.Y - m;
        var x3 = shape.X + shape.Width + m;
        var y3 = shape.Y + shape.Height + m;
        Span<float> sx = [0f, b, b + 1f, size];
        Span<float> sy = [0f, b, b + 1f, size];
        Span<float> dx = [x0, x0 + b, x3 - b, x3];
        Span<float> dy = [y0, y0 + b, y3 - b, y3];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                if (row == 1 && column == 1 && middleCovered)
                {
                    continue;
                }

                var source = new Rectangle(sx[column], sy[row], sx[column + 1] - sx[column], sy[row + 1] - sy[row]);
                var target = new Rectangle(dx[column], dy[row], dx[column + 1] - dx[column], dy[row + 1] - dy[row]);
                Raylib.DrawTexturePro(entry.Texture, source, target, Vector2.Zero, 0f, tint);
            }
        }

        return true;
    }

    public void Dispose()
    {
        foreach (var entry in _textures.Values)
        {
            Raylib.UnloadTexture(entry.Texture);
        }

        _textures.Clear();
    }

    private static Entry Make(float radius, float softness, float layerAlpha)
    {
        var patch = ShadowPatch.Make(radius, softness, layerAlpha);
        var image = Raylib.GenImageColor(patch.Size, patch.Size, Color.Blank);
        var pixels = new Span<Color>(image.Data, patch.Size * patch.Size);
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color((byte)255, (byte)255, (byte)255, (byte)Math.Clamp(MathF.Round(patch.Alpha[i] * 255f), 0f, 255f));
        }

        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return new Entry(texture, patch.Margin, patch.Border, patch.Size, patch.MinimumSide, patch.FullAlpha);
    }

    private readonly record struct Entry(Texture2D Texture, int Margin, int Border, int Size, float MinimumSide, float FullAlpha);
}
