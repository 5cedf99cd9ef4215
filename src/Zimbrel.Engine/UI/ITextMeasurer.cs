namespace Zimbrel.Engine.UI;

/// <summary>
/// Text metrics for label layout. The desktop host installs one that measures its real font, so
/// the layout that link hit-testing uses is the one drawn. Called on the frame loop's thread.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width in reference pixels of <paramref name="text"/> on one line.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Distance between baselines of consecutive lines.</summary>
    float LineHeight(float fontSize);
}
