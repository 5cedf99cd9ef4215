namespace Zimbrel.Automation;

/// <summary>
/// One parsed line of a player script: its verb, its words (quotes removed), the seconds a wait
/// may take, and where it stands, for messages.
/// </summary>
public sealed record ScriptCommand(ScriptVerb Verb, IReadOnlyList<string> Words, int Line, string Source)
{
    /// <summary>Longest wait of this line, in seconds (waits, clicks, drops).</summary>
    public double TimeoutSeconds { get; init; }

    /// <summary>The first word, or empty.</summary>
    public string Target => Words.Count > 0 ? Words[0] : string.Empty;
}
