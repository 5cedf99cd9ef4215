namespace Zimbrel.Engine.Desktop;

/// <summary>The window cannot be opened: the machine has no display to open it on.</summary>
public sealed class DisplayUnavailableException : Exception
{
    public DisplayUnavailableException(string message)
        : base(message)
    {
    }
}
