using Raylib_cs;
using Zimbrel.Engine.Logging;
using Zimbrel.Engine.UI;

namespace Zimbrel.Engine.Desktop.Drawing;

/// <summary>
/// GPU textures of the UI's sprites, made on first use (from the sprite's pixels or its image file)
/// and kept for the run; sprites are immutable, so a texture never goes stale. A sprite whose file
/// is missing or unreadable is reported once and drawn as its plain colour. Owns the textures;
/// window thread only.
/// </summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    private readonly Dictionary<Sprite, Texture2D?> _textures = new(ReferenceEqualityComparer.Instance);

    public bool TryGet(Sprite sprite, out Texture2D texture)
    {
        if (!_textures.TryGetValue(sprite, out var cached))
        {
            cached = Load(sprite);
            _textures.Add(sprite, cached);
        }

        texture = cached ?? default;
        return cached is not null;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            if (texture is { } t)
            {
                Raylib.UnloadTexture(t);
            }
        }

        _textures.Clear();
    }

    private static Texture2D? Load(Sprite sprite)
    {
        Image image;
        if (sprite.Pixels is { } pixels)
        {
            image = Raylib.GenImageColor(sprite.Width, sprite.Height, Color.Blank);
            var target = new Span<Color>(image.Data, sprite.Width * sprite.Height);
            System.Runtime.InteropServices.MemoryMarshal.Cast<Zimbrel.Engine.Rendering.Color32, Color>(pixels).CopyTo(target);
        }
        else if (sprite.AssetPath is { } path && File.Exists(path))
        {
            image = Raylib.LoadImage(path);
        }
        else
        {
            DebugLog.LogWarning($"Sprite '{sprite.Name}' has no image to show{(sprite.AssetPath is null ? "" : $" ({sprite.AssetPath} not found)")}.");
            return null;
        }

        if (!Raylib.IsImageValid(image))
        {
            DebugLog.LogWarning($"Sprite '{sprite.Name}' could not be read.");
            return null;
        }

        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }
}
