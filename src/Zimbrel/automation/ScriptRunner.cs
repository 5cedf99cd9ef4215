using System.Globalization;
using Zimbrel.Engine.Logging;
using Zimbrel.Engine.UI;
using Zimbrel.Game;

namespace Zimbrel.Automation;

/// <summary>
/// Plays a <see cref="PlayerScript"/> in a running game, one line after another, the way a player
/// would: it looks at the frame just drawn and acts through the host's input. Input given by a line
/// reaches the game before the next line runs. A line that waits (for time, a text, a scene, drops)
/// holds the script until it is satisfied or its time limit passes; a limit passed, a missing
/// control or a failed check ends the run with <see cref="Failure"/> naming the line. The end of the
/// script ends the run. Time is the runtime's unscaled time, so a paused game does not stop a wait.
/// Call <see cref="AfterFrame"/> once after every frame, on the frame loop's thread.
/// </summary>
public sealed class ScriptRunner
{
    // Guards against a script of only instant lines running away inside a single frame.
    private const int MaxLinesPerFrame = 256;

    private readonly PlayerScript _script;
    private readonly ScriptRunnerOptions _options;
    private int _index;
    private bool _lineStarted;
    private double _lineStart;
    private ScriptedDrops? _drops;
    private Task<string>? _operatorCall;
    private System.Diagnostics.Stopwatch? _operatorClock;
    private readonly ScriptNetwork _network = new();

    public ScriptRunner(PlayerScript script, ScriptRunnerOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(script);
        _script = script;
        _options = options ?? new ScriptRunnerOptions();
    }

    /// <summary>True once the last line is done, a line failed, or the script quit.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Why the script stopped early ("name:line: text: reason"), or none.</summary>
    public string? Failure { get; private set; }

    /// <summary>The line now running, or none when finished.</summary>
    public ScriptCommand? Current => IsFinished || _index >= _script.Commands.Count ? null : _script.Commands[_index];

    /// <summary>Files saved by screenshot lines so far, full paths.</summary>
    public List<string> Screenshots { get; } = [];

    public void AfterFrame(IScriptDriver driver)
    {
        ArgumentNullException.ThrowIfNull(driver);
        for (var n = 0; n < MaxLinesPerFrame && !IsFinished; n++)
        {
            // What a line typed or pressed reaches the game before the next line looks, and
            // before the run ends after the last one.
            if (!driver.InputIdle)
            {
                return;
            }

            if (_index >= _script.Commands.Count)
            {
                Finish(driver, null);
                return;
            }

            var command = _script.Commands[_index];
            var now = driver.Runtime.Time.UnscaledTimeSinceStart;
            if (!_lineStarted)
            {
                _lineStarted = true;
                _lineStart = now;
            }

            bool done;
            try
            {
                done = Run(command, driver, now - _lineStart);
            }
            catch (ScriptException e)
            {
                Finish(driver, _script.Describe(command, e.Message));
                return;
            }

            if (!done)
            {
                return;
            }

            _index++;
            _lineStarted = false;
            _drops = null;
            _operatorCall = null;
        }
    }

    // Runs one step of a line; true when the line is done.
    private bool Run(ScriptCommand command, IScriptDriver driver, double elapsed)
    {
        var runtime = driver.Runtime;
        switch (command.Verb)
        {
            case ScriptVerb.Click:
                if (UiFinder.ClickPoint(runtime, command.Target, out var why) is { } point)
                {
                    driver.TapAt(point);
                    return true;
                }

                return TimedOut(command, elapsed, why);
            case ScriptVerb.Type:
                if (runtime.Ui.Selected is not TextInput)
                {
                    throw new ScriptException("no text field has the focus (click one first)");
                }

                driver.Type(command.Target);
                return true;
            case ScriptVerb.Key:
                foreach (var word in command.Words)
                {
                    driver.PressKey(ScriptParser.KeyNamed(word)!.Value);
                }

                return true;
            case ScriptVerb.Tap:
                if (command.Words.Count == 2)
                {
                    driver.TapAt(new System.Numerics.Vector2(Float(command.Words[0]), Float(command.Words[1])));
                }
                else
                {
                    driver.Tap();
                }

                return true;
            case ScriptVerb.Drops:
                return RunDrops(command, driver, elapsed);
            case ScriptVerb.Wait:
                return elapsed >= command.TimeoutSeconds;
            case ScriptVerb.WaitFor:
                return UiFinder.IsVisible(runtime, command.Target)
                    || TimedOut(command, elapsed, $"'{command.Target}' is not shown");
            case ScriptVerb.WaitGone:
                return !UiFinder.IsVisible(runtime, command.Target)
                    || TimedOut(command, elapsed, $"'{command.Target}' is still shown");
            case ScriptVerb.WaitScene:
                if (!runtime.Scenes.RegisteredNames.Contains(command.Target))
                {
                    throw new ScriptException($"there is no scene '{command.Target}' (scenes: {string.Join(", ", runtime.Scenes.RegisteredNames)})");
                }

                return (runtime.Scenes.ActiveScene.Name == command.Target && runtime.Scenes.PendingLoad is null)
                    || TimedOut(command, elapsed, $"the scene is '{runtime.Scenes.ActiveScene.Name}'");
            case ScriptVerb.AssertText:
                return UiFinder.IsVisible(runtime, command.Target)
                    ? true
                    : throw new ScriptException($"'{command.Target}' is not shown (scene '{runtime.Scenes.ActiveScene.Name}')");
            case ScriptVerb.AssertAbsent:
                return !UiFinder.IsVisible(runtime, command.Target)
                    ? true
                    : throw new ScriptException($"'{command.Target}' is shown (scene '{runtime.Scenes.ActiveScene.Name}')");
            case ScriptVerb.AssertFocus:
                return UiFinder.IsFocused(runtime, command.Target)
                    ? true
                    : throw new ScriptException($"'{command.Target}' does not have the focus ({UiFinder.FocusedName(runtime)} has)");
            case ScriptVerb.Screenshot:
                SaveScreenshot(command, driver);
                return true;
            case ScriptVerb.Operator:
                return RunOperator(command);
            case ScriptVerb.Network:
                _network.Set(runtime, command.Target == "on");
                return true;
            case ScriptVerb.FullScreen:
                var wanted = command.Target == "on";
                if (driver.IsFullScreen == wanted)
                {
                    return true;
                }

                // Asked again each frame until it shows: the window switches between frames.
                driver.SetFullScreen(wanted);
                return TimedOut(command, elapsed, wanted ? "the window did not go full screen" : "the window stayed full screen");
            case ScriptVerb.Focus:
                driver.SetWindowFocused(command.Target == "on");
                return true;
            case ScriptVerb.Echo:
                DebugLog.Log("script: " + string.Join(' ', command.Words));
                return true;
            case ScriptVerb.Quit:
                _index = _script.Commands.Count;
                return true;
            default:
                throw new ScriptException($"'{command.Verb}' cannot run here");
        }
    }

    private bool RunDrops(ScriptCommand command, IScriptDriver driver, double elapsed)
    {
        var wanted = int.Parse(command.Target, CultureInfo.InvariantCulture);
        _drops ??= new ScriptedDrops(driver.Runtime, wanted);
        if (_drops.Remaining == 0)
        {
            return true;
        }

        if (driver.Runtime.FindObjectOfType<Stack>() is { gameOver: true })
        {
            throw new ScriptException($"the round ended after {_drops.Made} of {wanted} drops");
        }

        _drops.AfterFrame(driver.Tap);
        return TimedOut(command, elapsed, $"{_drops.Made} of {wanted} drops made (is a tower on screen?)");
    }

    private bool RunOperator(ScriptCommand command)
    {
        if (_operatorCall is null)
        {
            var client = _options.Operator ?? throw new ScriptException("no reward server to call in this run");
            var body = command.Words.Count > 2 ? command.Words[2] : null;
            _operatorCall = client.SendAsync(command.Words[0], command.Words[1], body);
            _operatorClock = System.Diagnostics.Stopwatch.StartNew();
        }

        // The server works in real time, whatever clock the game runs on.
        if (!_operatorCall.IsCompleted)
        {
            return TimedOut(command, _operatorClock!.Elapsed.TotalSeconds, "the server did not answer");
        }

        if (_operatorCall.Exception?.InnerException is { } failure)
        {
            throw new ScriptException(failure.Message, failure);
        }

        DebugLog.Log("script: operator " + command.Words[1] + ": " + _operatorCall.Result);
        return true;
    }

    private void SaveScreenshot(ScriptCommand command, IScriptDriver driver)
    {
        var name = command.Target;
        var folder = _options.ShotsFolder;
        var path = Path.GetFullPath(folder is null ? name : Path.Combine(folder, name));
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException($"cannot make the folder of {path}: {e.Message}", e);
        }

        if (!driver.SaveScreenshot(path))
        {
            throw new ScriptException($"the screenshot could not be written to {path}");
        }

        Screenshots.Add(path);
        if (folder is null)
        {
            return;
        }

        string Option(string key, string fallback) =>
            command.Words.Skip(1).Select(w => ScriptParser.ScreenshotOption(w, key)).FirstOrDefault(v => v is not null) ?? fallback;
        var line = string.Join('\t', Path.GetRelativePath(folder, path), Option("check", "screen"), Option("picture", "-"),
            driver.Runtime.Scenes.ActiveScene.Name);
        try
        {
            File.AppendAllText(Path.Combine(folder, ScriptRunnerOptions.SHOT_LIST), line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException($"cannot add {name} to the screenshot list: {e.Message}", e);
        }
    }

    private static bool TimedOut(ScriptCommand command, double elapsed, string? why) =>
        elapsed > command.TimeoutSeconds
            ? throw new ScriptException(string.Create(CultureInfo.InvariantCulture, $"timed out after {command.TimeoutSeconds:0.##} s: {why}"))
            : false;

    private static float Float(string word) => float.Parse(word, NumberStyles.Float, CultureInfo.InvariantCulture);

    private void Finish(IScriptDriver driver, string? failure)
    {
        IsFinished = true;
        Failure = failure;
        driver.EndRun();
    }
}
