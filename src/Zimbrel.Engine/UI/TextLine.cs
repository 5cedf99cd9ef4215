namespace Zimbrel.Engine.UI;

/// <summary>One laid-out line of a label: its top (<see cref="Y"/>) and segments left to right, in reference pixels.</summary>
public sealed class TextLine
{
    internal TextLine(float y, float height)
    {
        Y = y;
        Height = height;
    }

    public float Y { get; internal set; }

    public float Height { get; }

    public float Width { get; internal set; }

    public IReadOnlyList<TextSegment> Segments => SegmentList;

    internal List<TextSegment> SegmentList { get; } = new();
}
