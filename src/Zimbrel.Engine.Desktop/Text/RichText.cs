namespace Zimbrel.Engine.Desktop.Text;

/// <summary>
/// A label's text with its mark-up taken out: the characters to draw and the colour runs that
/// cover them end to end, in order. Immutable; the painter keeps one per label until its text
/// changes.
/// </summary>
public sealed class RichText
{
    internal RichText(string visible, IReadOnlyList<ColorRun> runs)
    {
        Visible = visible;
        Runs = runs;
    }

    /// <summary>The text as shown, tags removed.</summary>
    public string Visible { get; }

    /// <summary>Colour runs covering <see cref="Visible"/> without gaps, in order.</summary>
    public IReadOnlyList<ColorRun> Runs { get; }

    /// <summary>Plain text: one run in the label's colour, nothing parsed.</summary>
    public static RichText Plain(string text) =>
        new(text, text.Length == 0 ? [] : [new ColorRun(0, text.Length, null)]);
}
