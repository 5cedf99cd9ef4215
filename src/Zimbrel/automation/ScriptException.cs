namespace Zimbrel.Automation;

/// <summary>A script that cannot be read, or a line of it that failed while it ran; the message names the line.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string message)
        : base(message)
    {
    }

    public ScriptException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public ScriptException()
    {
    }
}
