/*
 * Pins down how script text becomes commands: the words, time limits and line numbers of a valid
 * script, and the message for each kind of mistake. Parsing is tested alone, with no host or
 * runner, because a bad line has to be refused before anything runs. Variables come from a fixed
 * table, so the results do not depend on the machine's environment.
 */
using Zimbrel.Automation;

namespace Zimbrel.Tests.Automation;

public class ScriptParserTests
{
    private static readonly Dictionary<string, string> _environment = new() { ["WHO"] = "Ada Lovelace", ["OUT"] = "shots" };

    /// <summary>
    /// A name missing from the table yields null, which the parser reports as a variable that is
    /// not set; the NOBODY case relies on this.
    /// </summary>
    private static PlayerScript Parse(string text) => ScriptParser.Parse(text, "j.zscript", n => _environment.GetValueOrDefault(n));

    [Fact]
    public void Reads_words_quotes_variables_and_time_limits_and_keeps_the_line_numbers()
    {
        // In a raw string the backslashes reach the parser as written, so it is the parser that
        // turns \" into a quote and \\ into one backslash.
        var script = Parse("""
            # sign in
            click "Sign in"

            type "${WHO} \"the first\" \\ programmer"
            key Tab esc 5
            wait-for Menu 2.5
            wait-scene Game
            drops 3
            screenshot ${OUT}/menu.png check=tower picture=menu.png
            operator POST operator/push "{\"title\":\"a b\"}"
            """);

        var c = script.Commands;
        Assert.Equal(
            [ScriptVerb.Click, ScriptVerb.Type, ScriptVerb.Key, ScriptVerb.WaitFor, ScriptVerb.WaitScene, ScriptVerb.Drops, ScriptVerb.Screenshot, ScriptVerb.Operator],
            c.Select(x => x.Verb));
        Assert.Equal([2, 4, 5, 6, 7, 8, 9, 10], c.Select(x => x.Line));
        Assert.Equal(["Sign in"], c[0].Words);
        // A click without a number takes the default limit, while the trailing 2.5 of wait-for
        // becomes its limit.
        Assert.Equal(ScriptParser.DEFAULT_TIMEOUT, c[0].TimeoutSeconds);
        Assert.Equal(["Ada Lovelace \"the first\" \\ programmer"], c[1].Words);
        Assert.Equal(2.5, c[3].TimeoutSeconds);
        // The limit grows with the number of drops, so three drops get three times the allowance
        // of one.
        Assert.Equal(3 * ScriptParser.SECONDS_PER_DROP, c[5].TimeoutSeconds);
        Assert.Equal(["shots/menu.png", "check=tower", "picture=menu.png"], c[6].Words);
        Assert.Equal("{\"title\":\"a b\"}", c[7].Words[2]);
    }

    /// <summary>
    /// Each row pairs a bad line with a part of its message; the first two rows spell out the file,
    /// line number and quoted source as well. Some rows mark a boundary: 5 is a valid key but 12 is
    /// not, and zero is refused for both seconds and drops.
    /// </summary>
    public static TheoryData<string, string> Mistakes => new()
    {
        { "clik Go", "j.zscript:2: clik Go: unknown command 'clik'" },
        { "click \"Go", "j.zscript:2: click \"Go: a quote is not closed" },
        { "type ${NOBODY}", "the environment variable NOBODY is not set" },
        { "type two words", "takes one text" },
        { "key Escape Hyper", "unknown key 'Hyper'" },
        { "key 12", "unknown key '12'" },
        { "wait-for Menu soon", "'soon' is not a number" },
        { "wait-for Menu 0", "needs a positive number of seconds" },
        { "wait -1", "needs a positive number of seconds" },
        { "drops 0", "needs a whole number of drops above 0" },
        { "tap 100", "takes nothing (a tap on the tower) or X Y" },
        { "screenshot a.png check=menu", "check must be one of screen, tower" },
        { "screenshot a.png huge", "unknown screenshot option 'huge'" },
        { "operator GET api/user/login", "the path must lie under operator/" },
        { "quit now", "takes nothing" },
        { "network sideways", "takes off or on, not 'sideways'" },
        { "network", "takes off or on" },
        { "fullscreen maybe", "takes on or off, not 'maybe'" },
        { "fullscreen", "takes on or off" },
        { "focus away", "takes off or on, not 'away'" },
        { "focus off on", "takes off or on" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_is_refused_before_the_run_with_its_file_and_line(string line, string message)
    {
        // The bad line sits between two valid ones, so the reported number must be 2, and a parser
        // that stopped after the first line would not throw.
        var e = Assert.Throws<ScriptException>(() => Parse("wait 1\n" + line + "\nwait 1"));

        Assert.Contains("j.zscript:2: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_missing_file_is_reported_with_its_path()
    {
        // The random name keeps a leftover file in the temp folder from matching by chance.
        var path = Path.Combine(Path.GetTempPath(), "zimbrel-no-such-" + Guid.NewGuid().ToString("N") + ".zscript");

        var e = Assert.Throws<ScriptException>(() => ScriptParser.ParseFile(path));

        Assert.Contains(path, e.Message);
    }
}
