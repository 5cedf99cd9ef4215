namespace Zimbrel.Automation;

/// <summary>A parsed player script: its commands in file order and the name its messages use.</summary>
public sealed record PlayerScript(string Name, IReadOnlyList<ScriptCommand> Commands)
{
    /// <summary>"name:line: text: reason", the form of every message about a line.</summary>
    public string Describe(ScriptCommand command, string reason) =>
        $"{Name}:{command.Line}: {command.Source}: {reason}";
}
