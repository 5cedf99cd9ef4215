/*
 * Turns script text into a checked list of commands that ScriptRunner later plays. Text passes
 * from ParseFile to Parse, which cuts it into lines, has Split make words of each one, looks up
 * the verb and lets Check test the arguments and set the time limit. The helpers throw
 * FormatException with a bare reason, and Parse wraps it in a ScriptException that adds script
 * name, line number and line text. The first fault stops the parse, so no partial script is
 * returned. The runner parses key names, numbers and options again without handling bad ones, so a
 * check loosened here surfaces there while the game runs.
 */
using System.Globalization;
using System.Text;
using Zimbrel.Engine.Input;

namespace Zimbrel.Automation;

/// <summary>
/// Reads a player script: one command a line, words separated by spaces, a word with spaces in
/// double quotes (<c>\"</c> and <c>\\</c> inside), <c>${NAME}</c> replaced by an environment
/// variable, lines starting with <c>#</c> and blank lines skipped. Every mistake is found here,
/// before the window opens, and reported with its line.
/// </summary>
public static class ScriptParser
{
    /// <summary>Seconds a click or a wait for something to appear may take when the line names none.</summary>
    public const double DEFAULT_TIMEOUT = 10;

    /// <summary>Seconds per drop a <c>drops</c> line may take when it names no limit.</summary>
    public const double SECONDS_PER_DROP = 4;

    /// <summary>Check kinds a screenshot may ask for.</summary>
    public static readonly IReadOnlyList<string> CheckKinds = ["screen", "tower"];

    /// <summary>
    /// Case is ignored when a verb is looked up. A new verb needs an entry here, a case in Check
    /// unless any words will do, and a case in ScriptRunner.Run, whose default throws.
    /// </summary>
    private static readonly Dictionary<string, ScriptVerb> _verbs = new(StringComparer.OrdinalIgnoreCase)
    {
        ["click"] = ScriptVerb.Click,
        ["type"] = ScriptVerb.Type,
        ["key"] = ScriptVerb.Key,
        ["tap"] = ScriptVerb.Tap,
        ["drops"] = ScriptVerb.Drops,
        ["wait"] = ScriptVerb.Wait,
        ["wait-for"] = ScriptVerb.WaitFor,
        ["wait-gone"] = ScriptVerb.WaitGone,
        ["wait-scene"] = ScriptVerb.WaitScene,
        ["assert-text"] = ScriptVerb.AssertText,
        ["assert-absent"] = ScriptVerb.AssertAbsent,
        ["assert-focus"] = ScriptVerb.AssertFocus,
        ["screenshot"] = ScriptVerb.Screenshot,
        ["operator"] = ScriptVerb.Operator,
        ["network"] = ScriptVerb.Network,
        ["fullscreen"] = ScriptVerb.FullScreen,
        ["focus"] = ScriptVerb.Focus,
        ["echo"] = ScriptVerb.Echo,
        ["quit"] = ScriptVerb.Quit,
    };

    /// <summary>
    /// Looked up before the names of the Key enum, so an entry here wins over an enum name spelled
    /// the same.
    /// </summary>
    private static readonly Dictionary<string, Key> _keyAliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Esc"] = Key.Escape,
        ["Return"] = Key.Enter,
        ["Back"] = Key.Escape,
    };

    /// <summary>The verbs, as written in scripts.</summary>
    public static IEnumerable<string> VerbNames => _verbs.Keys;

    /// <summary>Reads the script file; throws <see cref="ScriptException"/> naming the file (and line) on any fault.</summary>
    public static PlayerScript ParseFile(string path, Func<string, string?>? environment = null)
    {
        // Stands outside the try, so a null path surfaces as an ArgumentNullException and not as a
        // ScriptException.
        ArgumentNullException.ThrowIfNull(path);
        string text;
        try
        {
            // An empty path makes this throw ArgumentException, which is why that type is in the
            // filter below with the file errors.
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ScriptException($"cannot read the script {path}: {e.Message}", e);
        }

        // The path doubles as the script's name, so messages start with the path as the caller
        // gave it.
        return Parse(text, path, environment);
    }

    /// <summary>
    /// Parses <paramref name="text"/>; <paramref name="name"/> is used in messages.
    /// <paramref name="environment"/> answers <c>${NAME}</c> (default: the process environment).
    /// </summary>
    public static PlayerScript Parse(string text, string name, Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        environment ??= Environment.GetEnvironmentVariable;
        var commands = new List<ScriptCommand>();
        // Line endings are made uniform first, so a file with Windows endings gives the same lines
        // and numbers as one without.
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var source = lines[i].Trim();
            // Only a # that opens the trimmed line makes a comment; after a command it is an
            // ordinary word.
            if (source.Length == 0 || source.StartsWith('#'))
            {
                continue;
            }

            var lineNumber = i + 1;
            string Where(string reason) => $"{name}:{lineNumber}: {source}: {reason}";
            List<string> words;
            try
            {
                words = Split(source, environment);
            }
            catch (FormatException e)
            {
                throw new ScriptException(Where(e.Message), e);
            }

            // There is a first word here, because the trimmed line is not empty and its first
            // character starts a word. A line opening with "" gives an empty word, which fails as
            // an unknown command.
            if (!_verbs.TryGetValue(words[0], out var verb))
            {
                throw new ScriptException(Where($"unknown command '{words[0]}' (known: {string.Join(", ", _verbs.Keys)})"));
            }

            // With the verb gone, Words[0] is the first argument, which is what
            // ScriptCommand.Target returns.
            words.RemoveAt(0);
            try
            {
                // The command keeps the line as written, so the line text quoted in messages shows
                // ${NAME} and not its value.
                commands.Add(Check(new ScriptCommand(verb, words, lineNumber, source)));
            }
            catch (FormatException e)
            {
                throw new ScriptException(Where(e.Message), e);
            }
        }

        // A script of only comments gives an empty list; the runner then ends the run without a
        // failure.
        return new PlayerScript(name, commands);
    }

    /// <summary>The key a script word names (Escape, Enter, Tab, Space, Backspace, A, D1, ...), or none.</summary>
    public static Key? KeyNamed(string word)
    {
        if (_keyAliases.TryGetValue(word, out var alias))
        {
            return alias;
        }

        // Enum names cannot start with a digit, so 1 is looked up as D1.
        if (word.Length == 1 && char.IsAsciiDigit(word[0]))
        {
            word = "D" + word;
        }

        // Enum.TryParse also accepts plain numbers, so "13" would come back as whatever key has
        // that value; the int test refuses it. A digit already turned into "D1" passes that test.
        return Enum.TryParse<Key>(word, ignoreCase: true, out var key) && key != Key.None && !int.TryParse(word, out _)
            ? key
            : null;
    }

    // Checks the words of a verb and fills in its time limit.
    private static ScriptCommand Check(ScriptCommand command)
    {
        var words = command.Words;
        switch (command.Verb)
        {
            case ScriptVerb.Click:
            case ScriptVerb.WaitFor:
            case ScriptVerb.WaitGone:
            case ScriptVerb.WaitScene:
                Count(words, 1, 2, "a text or name, then at most a time limit in seconds");
                // A limit of 0 is refused by Seconds; without a second word the limit is 10
                // seconds.
                return command with { TimeoutSeconds = words.Count == 2 ? Seconds(words[1]) : DEFAULT_TIMEOUT };
            case ScriptVerb.Type:
                Count(words, 1, 1, "one text (in quotes when it has spaces)");
                return command;
            case ScriptVerb.Key:
                Count(words, 1, int.MaxValue, "one or more key names");
                foreach (var word in words)
                {
                    // The key itself is thrown away. The runner calls KeyNamed again and takes its
                    // value without a null test, relying on this check.
                    _ = KeyNamed(word) ?? throw new FormatException($"unknown key '{word}' (Escape, Enter, Tab, Space, Backspace, Delete, arrows, letters, digits)");
                }

                return command;
            case ScriptVerb.Tap:
                // One coordinate alone is refused, since the runner reads two words as a point and
                // anything else as a tap on the tower.
                if (words.Count is not (0 or 2))
                {
                    throw new FormatException("takes nothing (a tap on the tower) or X Y on the 720 x 1280 canvas");
                }

                foreach (var word in words)
                {
                    _ = Number(word);
                }

                return command;
            case ScriptVerb.Drops:
                Count(words, 1, 2, "a number of drops, then at most a time limit in seconds");
                // NumberStyles.None admits digits only, so "+5", "5.0" and "1e2" fail, as does a
                // number too large for an int.
                if (!int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out var drops) || drops < 1)
                {
                    throw new FormatException($"needs a whole number of drops above 0, not '{words[0]}'");
                }

                // The default grows with the count: "drops 5" may take 5 * 4 = 20 seconds in all.
                // A limit on the line is likewise for the whole line, not per drop.
                return command with { TimeoutSeconds = words.Count == 2 ? Seconds(words[1]) : drops * SECONDS_PER_DROP };
            case ScriptVerb.Wait:
                Count(words, 1, 1, "a number of seconds");
                // For this verb the limit is the length of the wait itself, and reaching it is
                // success. Zero is allowed and ends the wait at once.
                return command with { TimeoutSeconds = Seconds(words[0], allowZero: true) };
            case ScriptVerb.AssertText:
            case ScriptVerb.AssertAbsent:
            case ScriptVerb.AssertFocus:
                Count(words, 1, 1, "one text or name (in quotes when it has spaces)");
                return command;
            case ScriptVerb.Screenshot:
                Count(words, 1, 3, "a file name, then check=screen|tower and picture=NAME.png");
                foreach (var option in words.Skip(1))
                {
                    // An option word such as picture=a.png gives null for "check" and skips this
                    // test. The option name ignores case but its value does not: CHECK=tower
                    // passes, check=Tower fails.
                    if (ScreenshotOption(option, "check") is { } check && !CheckKinds.Contains(check))
                    {
                        throw new FormatException($"check must be one of {string.Join(", ", CheckKinds)}, not '{check}'");
                    }

                    if (ScreenshotOption(option, "check") is null && ScreenshotOption(option, "picture") is null)
                    {
                        throw new FormatException($"unknown screenshot option '{option}' (check=screen|tower, picture=NAME.png)");
                    }
                }

                return command;
            case ScriptVerb.Operator:
                Count(words, 2, 3, "a method (GET, POST, PUT), a path under operator/, and at most a JSON body");
                // Any case passes, as OperatorClient puts the method in upper case before sending.
                if (words[0].ToUpperInvariant() is not ("GET" or "POST" or "PUT" or "DELETE"))
                {
                    throw new FormatException($"unknown method '{words[0]}' (GET, POST, PUT, DELETE)");
                }

                // Leading slashes are ignored here just as OperatorClient drops them, so
                // /operator/x and operator/x are the same path. The match is case-sensitive.
                if (!words[1].TrimStart('/').StartsWith("operator/", StringComparison.Ordinal))
                {
                    throw new FormatException($"the path must lie under operator/, not '{words[1]}'");
                }

                // The runner measures this limit in real time, not on the game's clock.
                return command with { TimeoutSeconds = DEFAULT_TIMEOUT };
            case ScriptVerb.FullScreen:
                Count(words, 1, 1, "on or off");
                // Lower case only, because the runner compares with "on" exactly and would take
                // "On" for off.
                if (words[0] is not ("off" or "on"))
                {
                    throw new FormatException($"takes on or off, not '{words[0]}'");
                }

                // Needs a limit, unlike network and focus, because the runner repeats the request
                // each frame until the window has switched.
                return command with { TimeoutSeconds = DEFAULT_TIMEOUT };
            case ScriptVerb.Network:
            case ScriptVerb.Focus:
                Count(words, 1, 1, "off or on");
                if (words[0] is not ("off" or "on"))
                {
                    throw new FormatException($"takes off or on, not '{words[0]}'");
                }

                return command;
            case ScriptVerb.Quit:
                Count(words, 0, 0, "nothing");
                return command;
            default:
                // Echo ends up here: it takes any number of words, even none.
                return command;
        }
    }

    /// <summary>The value of <c>NAME=value</c> in a screenshot option, or none when the word is another option.</summary>
    public static string? ScreenshotOption(string word, string name) =>
        word.StartsWith(name + "=", StringComparison.OrdinalIgnoreCase) ? word[(name.Length + 1)..] : null;

    /// <summary>
    /// Both bounds are inclusive; the text completes a message that starts with "takes".
    /// </summary>
    private static void Count(IReadOnlyList<string> words, int min, int max, string takes)
    {
        if (words.Count < min || words.Count > max)
        {
            throw new FormatException("takes " + takes);
        }
    }

    private static double Seconds(string word, bool allowZero = false)
    {
        var seconds = Number(word);
        if (seconds < 0 || (seconds == 0 && !allowZero))
        {
            throw new FormatException($"needs a positive number of seconds, not '{word}'");
        }

        return seconds;
    }

    /// <summary>
    /// The invariant culture makes 1.5 read the same on every machine. "NaN" and "Infinity" parse
    /// as doubles, so IsFinite is needed to keep them out of limits and coordinates.
    /// </summary>
    private static double Number(string word) =>
        double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value)
            ? value
            : throw new FormatException($"'{word}' is not a number");

    // Words of a line: spaces separate, double quotes group, ${NAME} expands inside and outside quotes.
    private static List<string> Split(string line, Func<string, string?> environment)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        // Kept apart from the length of the word so that an empty one counts: type "" has one
        // argument, the empty text.
        var inWord = false;
        var quoted = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (quoted)
            {
                // Only \" and \\ are escapes, and only inside quotes; any other backslash stays,
                // so "a\b" keeps its three characters.
                if (c == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '\\')
                {
                    word.Append(line[++i]);
                }
                else if (c == '"')
                {
                    // Closing a quote does not end the word: picture="my shot.png" is one word,
                    // picture=my shot.png.
                    quoted = false;
                }
                else if (c == '$' && i + 1 < line.Length && line[i + 1] == '{')
                {
                    // Moves to the closing brace, and the loop's i++ then steps past it.
                    i = Expand(line, i, word, environment);
                }
                else
                {
                    word.Append(c);
                }
            }
            else if (char.IsWhiteSpace(c))
            {
                if (inWord)
                {
                    words.Add(word.ToString());
                    word.Clear();
                    inWord = false;
                }
            }
            else
            {
                // Set before the character is examined, so an opening quote or a variable with an
                // empty value already starts a word.
                inWord = true;
                if (c == '"')
                {
                    quoted = true;
                }
                else if (c == '$' && i + 1 < line.Length && line[i + 1] == '{')
                {
                    i = Expand(line, i, word, environment);
                }
                else
                {
                    word.Append(c);
                }
            }
        }

        if (quoted)
        {
            throw new FormatException("a quote is not closed");
        }

        if (inWord)
        {
            // The line was trimmed, so no space follows the last word to add it in the loop.
            words.Add(word.ToString());
        }

        return words;
    }

    // Appends the variable of "${NAME}" starting at line[start]; returns the index of its '}'.
    private static int Expand(string line, int start, StringBuilder word, Func<string, string?> environment)
    {
        var end = line.IndexOf('}', start + 2);
        if (end < 0)
        {
            throw new FormatException("${ without its closing }");
        }

        var name = line[(start + 2)..end];
        // Unset (null) is an error, while an empty value is accepted and adds nothing.
        var value = environment(name);
        if (value is null)
        {
            throw new FormatException($"the environment variable {name} is not set");
        }

        // The value goes in as it is and is not scanned again: spaces in it do not split the word,
        // and quotes or ${ in it have no effect.
        word.Append(value);
        return end;
    }
}
