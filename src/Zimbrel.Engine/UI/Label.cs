using System.Numerics;
using Zimbrel.Engine.Components;
using Zimbrel.Engine.Rendering;

namespace Zimbrel.Engine.UI;

/// <summary>
/// Text in its element's rectangle. With <see cref="RichText"/> the mark-up
/// <c>&lt;color=...&gt;</c> and <c>&lt;link=id&gt;</c> is read (see there). <see cref="Lines"/> is
/// the layout the host draws and <see cref="LinkAt"/> hit-tests; it is worked out again only
/// when something it depends on changed. The lines are laid out in the element's rectangle without
/// its own scale, so a label whose scale is animated (a swelling score) keeps its layout and the
/// host scales it when drawing, about the rectangle's pivot (<see cref="DrawScale"/>,
/// <see cref="DrawPivot"/>).
/// </summary>
public sealed class Label : Component
{
    private string _text = string.Empty;
    [NotCopied]
    private List<TextLine>? _lines;
    [NotCopied]
    private LayoutKey _key;
    [NotCopied]
    private System.Numerics.Vector2 _origin;
    [NotCopied]
    private Vector2 _drawScale = Vector2.One;
    [NotCopied]
    private Vector2 _drawPivot;

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    /// <summary>Reference pixels.</summary>
    public float FontSize { get; set; } = 32f;

    public ColorF Color { get; set; } = ColorF.Black;

    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;

    public bool Bold { get; set; }

    public bool RichText { get; set; } = true;

    /// <summary>Long lines wrap at spaces to the rectangle's width.</summary>
    public bool WordWrap { get; set; } = true;

    /// <summary>Room kept clear inside the rectangle: the text lays out and aligns in what is left.</summary>
    public Insets Padding { get; set; }

    /// <summary>Whether the text catches pointer presses (off by default: labels let presses through).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>The laid-out lines in reference pixels, at the unscaled size; the same list until something changes.</summary>
    public IReadOnlyList<TextLine> Lines => Layout();

    /// <summary>The element's own scale (x, y) as of the last <see cref="Lines"/>: the lines are drawn scaled by it about <see cref="DrawPivot"/>.</summary>
    public Vector2 DrawScale => _drawScale;

    /// <summary>The point (reference pixels) the lines are scaled about when drawn: the rectangle's pivot.</summary>
    public Vector2 DrawPivot => _drawPivot;

    /// <summary>Where a point of <see cref="Lines"/> is drawn.</summary>
    public Vector2 ToDrawn(Vector2 point) => _drawPivot + ((point - _drawPivot) * _drawScale);

    /// <summary>The text without mark-up.</summary>
    public string PlainText
    {
        get
        {
            var builder = new System.Text.StringBuilder();
            foreach (var run in RichTextParser.Parse(_text, RichText))
            {
                builder.Append(run.Text);
            }

            return builder.ToString();
        }
    }

    /// <summary>The id of the link drawn under <paramref name="point"/> (reference pixels), or none.</summary>
    public string? LinkAt(Vector2 point)
    {
        var lines = Layout();
        if (_drawScale.X == 0f || _drawScale.Y == 0f)
        {
            return null;
        }

        // Back from where the text is drawn to where it was laid out.
        point = _drawPivot + ((point - _drawPivot) / _drawScale);
        for (var i = 0; i < lines.Count; i++)
        {
            var segments = lines[i].SegmentList;
            for (var j = 0; j < segments.Count; j++)
            {
                if (segments[j].Link is { } link && segments[j].Bounds.Contains(point))
                {
                    return link;
                }
            }
        }

        return null;
    }

    private List<TextLine> Layout()
    {
        var uiRect = GameObject.GetComponent<UiRect>();
        var unpadded = uiRect?.UnscaledScreenRect ?? default;
        var scale = Transform.LocalScale;
        _drawScale = new Vector2(scale.X, scale.Y);
        _drawPivot = unpadded.Min + (unpadded.Size * (uiRect?.Pivot ?? default));
        var rect = Padding.Apply(unpadded);
        var measurer = Runtime.Ui.TextMeasurer;
        var key = new LayoutKey(_text, rect.Size, FontSize, Bold, Alignment, RichText, WordWrap, Color, measurer);
        if (_lines is null || key != _key)
        {
            _lines = TextLayout.Build(RichTextParser.Parse(_text, RichText), rect, FontSize, Bold, Alignment, WordWrap, Color, measurer);
            _key = key;
            _origin = rect.Min;
        }
        else if (rect.Min != _origin)
        {
            // Moved (scrolled, animated) but not resized: shift the lines in place instead of laying out again.
            TextLayout.Shift(_lines, rect.Min - _origin);
            _origin = rect.Min;
        }

        return _lines;
    }

    private readonly record struct LayoutKey(string Text, System.Numerics.Vector2 Size, float FontSize, bool Bold, TextAlign Alignment, bool RichText, bool Wrap, ColorF Color, ITextMeasurer Measurer);
}
