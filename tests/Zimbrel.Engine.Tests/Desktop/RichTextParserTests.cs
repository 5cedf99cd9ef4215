/*
 * Checks that colour tags turn into coloured runs, link tags vanish from the visible text, and
 * unknown, malformed or stray tags stay as written. The same cases serve two tests: one compares
 * the runs in a short notation written by Describe, the other checks that the runs tile the
 * visible text.
 */
using Zimbrel.Engine.Desktop.Text;

namespace Zimbrel.Engine.Tests.Desktop;

public class RichTextParserTests
{
    // Runs are written as plain text, or {rrggbbaa:text} for a run with a tag colour.
    public static TheoryData<string, string> Cases => new()
    {
        { "Score 12", "Score 12" },
        { "Best <color=#ff0000>99</color> today", "Best {ff0000ff:99} today" },
        { "<color=#00ff00>a<color=#0000ff80>b</color>c</color>d", "{00ff00ff:a}{0000ff80:b}{00ff00ff:c}d" },
        { "<color=#f00>x</color>", "{ff0000ff:x}" },
        { "<color=\"yellow\">x</color>", "{ffff00ff:x}" },
        { "<COLOR=Red>x</COLOR>", "{ff0000ff:x}" },
        { "open <color=#123456>to the end", "open {123456ff:to the end}" },
        { "Tap <link=terms>here</link> now", "Tap here now" },
        { "<link=a><color=#ffffff>w</color></link>", "{ffffffff:w}" },
        { "<b>bold</b>", "<b>bold</b>" },
        { "<color=#zzzzzz>x</color>", "<color=#zzzzzz>x</color>" },
        { "<color=#12345>x", "<color=#12345>x" },
        { "stray </color> close", "stray </color> close" },
        { "stray </link> close", "stray </link> close" },
        { "a < b and c > d", "a < b and c > d" },
        { "1 < 2 <color=red>x</color>", "1 < 2 {ff0000ff:x}" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Tags_become_colour_runs_and_everything_else_stays_text(string input, string expected)
    {
        var parsed = RichTextParser.Parse(input);

        Assert.Equal(expected, Describe(parsed));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Runs_cover_the_visible_text_end_to_end(string input, string _)
    {
        var parsed = RichTextParser.Parse(input);

        // Each run must start where the last one ended and hold at least one character, so there
        // are no gaps, overlaps or empty runs. An empty input must therefore give no runs at all.
        var next = 0;
        foreach (var run in parsed.Runs)
        {
            Assert.Equal(next, run.Start);
            Assert.True(run.Length > 0);
            next = run.End;
        }

        Assert.Equal(parsed.Visible.Length, next);
    }

    private static string Describe(RichText text) =>
        string.Concat(text.Runs.Select(run =>
        {
            var part = text.Visible.Substring(run.Start, run.Length);
            // Eight hex digits keep leading zeros, so green reads 00ff00ff; a run with no colour
            // of its own is written as bare text.
            return run.Rgba is { } rgba ? $"{{{rgba:x8}:{part}}}" : part;
        }));
}
