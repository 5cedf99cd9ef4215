using Zimbrel.Engine.Rendering;

namespace Zimbrel.Engine.UI;

/// <summary>An image for <see cref="UiImage"/>: RGBA pixels (rows top first) or a path to an image file. Immutable.</summary>
public sealed class Sprite
{
    private Sprite(string name, int width, int height, Color32[]? pixels, string? assetPath)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
        AssetPath = assetPath;
    }

    public string Name { get; }

    /// <summary>Pixel width; 0 for a file the host has not read yet.</summary>
    public int Width { get; }

    public int Height { get; }

    public Color32[]? Pixels { get; }

    /// <summary>Full path of an image file (PNG) the host loads, or none.</summary>
    public string? AssetPath { get; }

    public static Sprite FromPixels(string name, int width, int height, Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
        {
            throw new ArgumentException($"A {width} x {height} sprite needs {width * height} pixels, not {pixels.Length}.", nameof(pixels));
        }

        return new Sprite(name, width, height, pixels, null);
    }

    public static Sprite FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new Sprite(Path.GetFileNameWithoutExtension(path), 0, 0, null, Path.GetFullPath(path));
    }
}
