/*
 * Checks how a label turns marked-up text into laid-out lines: which link lies under a point,
 * where long words break, and which runs get a colour. NewLabel builds a label of known size, and
 * the headless font has fixed widths, so the expected positions can be worked out by counting
 * characters. The tests read Lines, LinkAt and PlainText without stepping a frame, also after a
 * property has changed.
 */
using System.Numerics;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.UI;

namespace Zimbrel.Engine.Tests.UI;

public class LabelTests
{
    // Headless metrics: 20 px font -> 10 px per character, 24 px lines. The label spans x 0..400, y 0..200.
    private static Label NewLabel(HeadlessHost host, string text, TextAlign align = TextAlign.TopLeft)
    {
        // Anchors at zero tie the label to the canvas's top-left corner, so points in the label
        // are also canvas points.
        var canvas = host.Runtime.CreateObject("canvas");
        canvas.AddComponent<UiCanvas>();
        var o = host.Runtime.CreateObject("text", canvas);
        o.AddComponent<UiRect>(r =>
        {
            r.AnchorMin = r.AnchorMax = Vector2.Zero;
            r.OffsetMin = Vector2.Zero;
            r.OffsetMax = new Vector2(400, 200);
        });
        return o.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = 20;
            l.Alignment = align;
        });
    }

    /// <summary>
    /// A y of 30 misses because the only line ends at 24. Quotes round an id are removed. In the
    /// &lt;b&gt; row the unknown tags stay as text: "&lt;b&gt;bold&lt;/b&gt; " is 12 characters, so
    /// the link spans x 120..130; were the tags dropped, it would be at 50.
    /// </summary>
    public static TheoryData<string, float, float, string?> Links => new()
    {
        // "Go to " is 6 characters: the link starts at x = 60.
        { "Go to <link=https://a.example/x> <color=blue> site </color> </link> now", 65, 10, "https://a.example/x" },
        { "Go to <link=https://a.example/x> <color=blue> site </color> </link> now", 55, 10, null },
        { "Go to <link=https://a.example/x> <color=blue> site </color> </link> now", 65, 30, null },
        { "Go to <link=\"id 7\">here</link>", 95, 12, "id 7" },
        { "<link=a>one</link> <link=b>two</link>", 45, 5, "b" },
        { "<b>bold</b> <link=x>x</link>", 125, 5, "x" },
        { "plain text only", 20, 10, null },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void The_link_under_a_point_is_found_from_the_drawn_layout(string text, float x, float y, string? expected)
    {
        using var host = new HeadlessHost();
        var label = NewLabel(host, text);

        Assert.Equal(expected, label.LinkAt(new Vector2(x, y)));
    }

    [Fact]
    public void A_link_wrapped_onto_the_next_line_is_hit_there_and_centred_text_moves_it()
    {
        using var host = new HeadlessHost();
        // 38 characters of filler then the link word: "<link>" wraps to line 2.
        var label = NewLabel(host, new string('a', 38) + " <link=w>wrapped</link>");
        // The text is 38 + 1 + 7 = 46 characters, and only 40 fit on a line.
        Assert.Equal(2, label.Lines.Count);
        Assert.Equal("w", label.LinkAt(new Vector2(5, 24 + 5)));
        Assert.Null(label.LinkAt(new Vector2(5, 5)));

        label.Alignment = TextAlign.MiddleCenter;
        label.Text = "<link=c>mid</link>";
        // 3 characters, 30 px wide, centred in 400 x 200: x 185..215, y 88..112.
        Assert.Equal("c", label.LinkAt(new Vector2(200, 100)));
        Assert.Null(label.LinkAt(new Vector2(180, 100)));

        // Moved without resizing: the same lines, shifted.
        var lines = label.Lines;
        var rect = label.GameObject.GetComponent<UiRect>()!;
        // Both offsets move by the same amount, so the size stays at 400 x 200. The label keeps
        // the same list of lines and shifts its positions: 88 + 50 = 138. The link now spans x
        // 285..315, and its old place no longer hits.
        rect.OffsetMin += new Vector2(100, 50);
        rect.OffsetMax += new Vector2(100, 50);
        Assert.Same(lines, label.Lines);
        Assert.Equal(138f, lines[0].Y);
        Assert.Equal("c", label.LinkAt(new Vector2(300, 150)));
        Assert.Null(label.LinkAt(new Vector2(200, 100)));
    }

    /// <summary>
    /// An overlong word starts on a line of its own, then breaks after the last of / ? &amp; - .
    /// that fits. In the store address that is the "?" at 35 characters: the "=" at 38 would fit
    /// but is no boundary. In the hyphen row the break falls at exactly 40. The "a." row breaks
    /// after the dot even though that line holds just two characters. With no boundary the word is
    /// cut at 40.
    /// </summary>
    [Theory]
    // 40 characters fit a 400 px line.
    [InlineData("see https://a.example/" + "0123456789012345678901234567890123456789012345", new[] { "see", "https://a.example/", "0123456789012345678901234567890123456789", "012345" })]
    [InlineData("Store: play.google.com/store/apps/details?id=com.zimbrel.stack", new[] { "Store:", "play.google.com/store/apps/details?", "id=com.zimbrel.stack" })]
    [InlineData("aaaaaaaaaaaaaaaaaaaa&bbbbbbbbbbbbbbbbbbbbbbbbb", new[] { "aaaaaaaaaaaaaaaaaaaa&", "bbbbbbbbbbbbbbbbbbbbbbbbb" })]
    [InlineData("one-two-three-four-five-six-seven-eight-nine", new[] { "one-two-three-four-five-six-seven-eight-", "nine" })]
    [InlineData("a." + "bccccccccccccccccccccccccccccccccccccccccc", new[] { "a.", "b" + "ccccccccccccccccccccccccccccccccccccccc", "cc" })]
    [InlineData("0123456789012345678901234567890123456789012345", new[] { "0123456789012345678901234567890123456789", "012345" })]
    [InlineData("short words stay whole", new[] { "short words stay whole" })]
    public void A_word_longer_than_the_line_breaks_after_its_last_address_boundary_that_fits_else_at_the_edge(string text, string[] expected)
    {
        using var host = new HeadlessHost();
        var label = NewLabel(host, text);

        // The segments of a line are joined again, and Trim drops a space left where the line
        // wrapped.
        var lines = label.Lines.Select(l => string.Concat(l.Segments.Select(s => s.Text)).Trim()).ToArray();
        Assert.Equal(expected, lines);
        Assert.All(label.Lines, l => Assert.True(l.Width <= 400f));
    }

    /// <summary>
    /// Runs are written as colour:text, with "-" for the label's own colour. Closing an inner tag
    /// returns to the outer colour, so c is blue again. A stray closing tag, an unknown tag and an
    /// unknown colour name all stay in the text as one plain run. A newline ends a line and belongs
    /// to no run.
    /// </summary>
    public static TheoryData<string, string, string[]> Markup => new()
    {
        { "<color=#ff0000>red</color> plain", "red plain", ["ff0000:red", "-: plain"] },
        { "<color=blue>a<color=#00ff00>b</color>c</color>", "abc", ["0000ff:a", "00ff00:b", "0000ff:c"] },
        { "a </color> <unknown> <color=nonsense>b", "a </color> <unknown> <color=nonsense>b", ["-:a </color> <unknown> <color=nonsense>b"] },
        { "1 < 2 > 0", "1 < 2 > 0", ["-:1 < 2 > 0"] },
        { "a\n  <color=red>b</color>", "a\n  b", ["-:a", "-:  ", "ff0000:b"] },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void Colour_markup_colours_its_runs_and_anything_else_stays_literal(string text, string plain, string[] runs)
    {
        using var host = new HeadlessHost();
        var label = NewLabel(host, text);
        // Without wrapping, lines end only at a newline, so runs split for no reason other than a
        // newline or a change of colour.
        label.WordWrap = false;
        // Describe takes black to mean uncoloured, so no row of the table may use black as a
        // markup colour.
        label.Color = ColorF.Black;

        Assert.Equal(plain, label.PlainText);
        var segments = label.Lines.SelectMany(l => l.Segments).Select(Describe);
        Assert.Equal(runs, segments);

        // Colours are written as lower-case hex, two digits per channel, and the table has to
        // match that.
        static string Describe(TextSegment s) =>
            (s.Color == ColorF.Black ? "-" : $"{Color32.From(s.Color).R:x2}{Color32.From(s.Color).G:x2}{Color32.From(s.Color).B:x2}") + ":" + s.Text;
    }
}
