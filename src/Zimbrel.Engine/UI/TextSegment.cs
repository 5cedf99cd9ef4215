using System.Numerics;
using Zimbrel.Engine.Rendering;

namespace Zimbrel.Engine.UI;

/// <summary>A piece of one laid-out line in one colour (and link): what the host draws with one call.</summary>
public readonly record struct TextSegment(string Text, Vector2 Position, float Width, float Height, ColorF Color, string? Link)
{
    public RectF Bounds => new(Position.X, Position.Y, Width, Height);
}
