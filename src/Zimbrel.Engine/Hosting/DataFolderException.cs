namespace Zimbrel.Engine.Hosting;

/// <summary>The app's data (or temporary) folder cannot be made; the message is one line for the player.</summary>
public sealed class DataFolderException : Exception
{
    public DataFolderException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public DataFolderException(string message)
        : base(message)
    {
    }

    public DataFolderException()
    {
    }
}
