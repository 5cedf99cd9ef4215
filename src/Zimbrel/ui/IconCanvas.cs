using System.Numerics;
using Zimbrel.Engine.Rendering;

namespace Zimbrel.Ui;

/// <summary>
/// A tiny vector rasteriser for the app's icons: shapes in a unit square (y down) are filled,
/// stroked or cut out in order, each edge anti-aliased over one pixel by its signed distance.
/// Icons are drawn once into a sprite and scaled by the host like any picture. The working
/// pixels (16 bytes each: 256 KB at 128 x 128, a large-object-heap array) are rented from the
/// shared pool and given back on <see cref="Dispose"/>, so painting a screenful of icons reuses
/// one buffer instead of leaving a large array per icon for a blocking full collection.
/// </summary>
internal sealed class IconCanvas : IDisposable
{
    private readonly int _size;
    private ColorF[] _pixels;

    public IconCanvas(int size)
    {
        _size = size;
        _pixels = System.Buffers.ArrayPool<ColorF>.Shared.Rent(size * size);
        Array.Clear(_pixels, 0, size * size);
    }

    public void Dispose()
    {
        var pixels = _pixels;
        _pixels = [];
        if (pixels.Length > 0)
        {
            System.Buffers.ArrayPool<ColorF>.Shared.Return(pixels);
        }
    }

    public void Circle(Vector2 centre, float radius, ColorF color) =>
        Paint(p => Vector2.Distance(p, centre) - radius, color);

    public void Ring(Vector2 centre, float radius, float width, ColorF color) =>
        Paint(p => MathF.Abs(Vector2.Distance(p, centre) - radius) - width / 2f, color);

    /// <summary>An arc of a circle, from <paramref name="fromDegrees"/> to <paramref name="toDegrees"/> (0 = right, clockwise on screen), with round ends.</summary>
    public void Arc(Vector2 centre, float radius, float fromDegrees, float toDegrees, float width, ColorF color)
    {
        var a0 = fromDegrees * MathF.PI / 180f;
        var a1 = toDegrees * MathF.PI / 180f;
        var start = centre + radius * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
        var end = centre + radius * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
        Paint(p =>
        {
            var angle = MathF.Atan2(p.Y - centre.Y, p.X - centre.X);
            var t = Wrap(angle - a0);
            if (t <= Wrap(a1 - a0))
            {
                return MathF.Abs(Vector2.Distance(p, centre) - radius) - width / 2f;
            }

            return MathF.Min(Vector2.Distance(p, start), Vector2.Distance(p, end)) - width / 2f;
        }, color);
    }

    /// <summary>Connected straight strokes through the points, round caps and joins.</summary>
    public void Polyline(ColorF color, float width, params Vector2[] points) =>
        Paint(p =>
        {
            var d = float.MaxValue;
            for (var i = 0; i + 1 < points.Length; i++)
            {
                d = MathF.Min(d, SegmentDistance(p, points[i], points[i + 1]));
            }

            return d - width / 2f;
        }, color);

    public void Box(Vector2 min, Vector2 max, float radius, ColorF color) =>
        Paint(p => BoxDistance(p, min, max, radius), color);

    public void BoxOutline(Vector2 min, Vector2 max, float radius, float width, ColorF color) =>
        Paint(p => MathF.Abs(BoxDistance(p, min, max, radius + width / 2f) + width / 2f) - width / 2f, color);

    /// <summary>A filled polygon (any simple outline, either winding).</summary>
    public void Polygon(ColorF color, params Vector2[] points) =>
        Paint(p =>
        {
            var d = float.MaxValue;
            var inside = false;
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                d = MathF.Min(d, SegmentDistance(p, points[j], points[i]));
                if ((points[i].Y > p.Y) != (points[j].Y > p.Y)
                    && p.X < (points[j].X - points[i].X) * (p.Y - points[i].Y) / (points[j].Y - points[i].Y) + points[i].X)
                {
                    inside = !inside;
                }
            }

            return inside ? -d : d;
        }, color);

    /// <summary>Clears what lies under a circle, so later shapes or the background show through.</summary>
    public void CutCircle(Vector2 centre, float radius) => Cut(p => Vector2.Distance(p, centre) - radius);

    public void CutPolyline(float width, params Vector2[] points) =>
        Cut(p =>
        {
            var d = float.MaxValue;
            for (var i = 0; i + 1 < points.Length; i++)
            {
                d = MathF.Min(d, SegmentDistance(p, points[i], points[i + 1]));
            }

            return d - width / 2f;
        });

    public Engine.UI.Sprite ToSprite(string name)
    {
        var pixels = new Color32[_size * _size];
        for (var i = 0; i < pixels.Length; i++)
        {
            var c = _pixels[i];

            // Premultiplied inside, straight alpha out.
            pixels[i] = c.A <= 0f ? default : Color32.From(new ColorF(c.R / c.A, c.G / c.A, c.B / c.A, c.A));
        }

        return Engine.UI.Sprite.FromPixels(name, _size, _size, pixels);
    }

    private void Paint(Func<Vector2, float> distance, ColorF color)
    {
        var pixel = 1f / _size;
        for (var y = 0; y < _size; y++)
        {
            for (var x = 0; x < _size; x++)
            {
                var p = new Vector2((x + 0.5f) * pixel, (y + 0.5f) * pixel);
                var coverage = Math.Clamp(0.5f - distance(p) / pixel, 0f, 1f);
                if (coverage <= 0f)
                {
                    continue;
                }

                var a = color.A * coverage;
                ref var dst = ref _pixels[y * _size + x];
                dst = new ColorF(
                    color.R * a + dst.R * (1f - a),
                    color.G * a + dst.G * (1f - a),
                    color.B * a + dst.B * (1f - a),
                    a + dst.A * (1f - a));
            }
        }
    }

    private void Cut(Func<Vector2, float> distance)
    {
        var pixel = 1f / _size;
        for (var y = 0; y < _size; y++)
        {
            for (var x = 0; x < _size; x++)
            {
                var p = new Vector2((x + 0.5f) * pixel, (y + 0.5f) * pixel);
                var keep = 1f - Math.Clamp(0.5f - distance(p) / pixel, 0f, 1f);
                ref var dst = ref _pixels[y * _size + x];
                dst = new ColorF(dst.R * keep, dst.G * keep, dst.B * keep, dst.A * keep);
            }
        }
    }

    private static float Wrap(float radians)
    {
        var full = 2f * MathF.PI;
        radians %= full;
        return radians < 0f ? radians + full : radians;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = ab.LengthSquared() <= 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + t * ab);
    }

    private static float BoxDistance(Vector2 p, Vector2 min, Vector2 max, float radius)
    {
        var centre = (min + max) / 2f;
        var half = (max - min) / 2f - new Vector2(radius);
        var q = Vector2.Abs(p - centre) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }
}
