using System.Numerics;

namespace Zimbrel.Engine.Desktop.Drawing;

/// <summary>
/// Tells a mesh whose box lies wholly outside the camera's view, so that it need not be drawn: it
/// could not colour a pixel nor write a depth. A software renderer shades and bins every vertex of
/// every draw on the frame loop's thread, visible or not, and a tall tower's lower tiles are below
/// the screen. The test is in clip space (the engine's convention: row vectors, depth 0..w), so it
/// holds for orthographic and perspective cameras alike, and it keeps a small margin, so a mesh
/// that only touches the view's edge is drawn.
/// </summary>
internal static class ClipCulling
{
    /// <summary>How far past a clip plane, relative to the coordinates' size, a corner must lie to count as outside.</summary>
    private const float Margin = 1e-4f;

    /// <summary>
    /// True when every corner of the box <paramref name="min"/>..<paramref name="max"/> (mesh
    /// space) lies past one and the same plane of the view seen through
    /// <paramref name="meshToClip"/> (the mesh's world matrix times the camera's view and projection).
    /// </summary>
    public static bool IsOutside(in Matrix4x4 meshToClip, Vector3 min, Vector3 max)
    {
        // One bit per plane: left, right, below, above, nearer than near, beyond far.
        var outsideAll = 0b111111;
        for (var corner = 0; corner < 8 && outsideAll != 0; corner++)
        {
            var point = new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z);
            var clip = Vector4.Transform(new Vector4(point, 1f), meshToClip);
            var w = clip.W;
            var outside = 0;
            outside |= Past(-clip.X, w) ? 1 : 0;
            outside |= Past(clip.X, w) ? 2 : 0;
            outside |= Past(-clip.Y, w) ? 4 : 0;
            outside |= Past(clip.Y, w) ? 8 : 0;
            outside |= Past(-clip.Z, 0f) ? 16 : 0;
            outside |= Past(clip.Z, w) ? 32 : 0;
            outsideAll &= outside;
        }

        return outsideAll != 0;
    }

    // value > limit, by more than the margin.
    private static bool Past(float value, float limit) => value - limit > Margin * (MathF.Abs(value) + MathF.Abs(limit) + 1f);
}
