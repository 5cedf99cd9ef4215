namespace Zimbrel.Platform;

/// <summary>The system's handler for web addresses. Called on the frame loop's thread.</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="address"/>; false (and a log line) when it is refused or no opener could start.</summary>
    bool Open(string address);
}
