/*
 * Checks how TextLayout.Break cuts a text into lines, by joining the slices with '|' and comparing
 * the result with the expected string. The metrics make every character one unit wide, so a limit
 * of 8 at font size 1 means eight characters. Lines come back as start and length into the source
 * text, in a list the caller passes in.
 */
using Zimbrel.Engine.Desktop.Text;

namespace Zimbrel.Engine.Tests.Desktop;

public class TextLayoutTests
{
    /// <summary>Every character one unit wide, so widths read as character counts.</summary>
    private sealed class MonospaceMetrics : IGlyphMetrics
    {
        public float Advance(char c) => 1f;
    }

    // Lines are joined with '|'; width in characters at font size 1.
    public static TheoryData<string, float, string> Cases => new()
    {
        { "short", 10f, "short" },
        { "one two three", 8f, "one two|three" },
        { "one two three", 7f, "one two|three" },
        { "one two three", 6f, "one|two|three" },
        { "abcdefghij", 4f, "abcd|efgh|ij" },
        { "a abcdefghij", 4f, "a|abcd|efgh|ij" },
        { "first\nsecond", 100f, "first|second" },
        { "ends with spaces   \nnext", 100f, "ends with spaces|next" },
        { "a\n\nb", 100f, "a||b" },
        { "never wraps at all", 0f, "never wraps at all" },
        { "never wraps at all", float.PositiveInfinity, "never wraps at all" },
        { "word   gap", 5f, "word|gap" },
        { "", 5f, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Text_wraps_at_spaces_and_breaks_words_only_when_they_cannot_fit(string text, float width, string expected)
    {
        var lines = new List<TextLine>();

        TextLayout.Break(text, new MonospaceMetrics(), 1f, width, lines);

        Assert.Equal(expected, string.Join("|", lines.Select(l => text.Substring(l.Start, l.Length))));
        Assert.All(lines, l => Assert.Equal(l.Length, l.Width));
        // Zero and infinity stand for no limit, so the bound only holds for a finite, positive
        // width.
        if (width > 0 && float.IsFinite(width))
        {
            Assert.All(lines, l => Assert.True(l.Width <= width, $"line of {l.Width} in {width}"));
        }
    }

    [Fact]
    public void Widths_scale_with_the_font_size()
    {
        var lines = new List<TextLine>();

        TextLayout.Break("ab cd", new MonospaceMetrics(), 10f, 30f, lines);

        // At size 10 the five characters need 50, so the text breaks to fit 30. The second line
        // starts at 3 because the space at index 2 belongs to neither line.
        Assert.Equal([new TextLine(0, 2, 20f), new TextLine(3, 2, 20f)], lines);
    }
}
