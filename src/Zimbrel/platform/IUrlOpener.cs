namespace Zimbrel.Platform;

/// <summary>The system's handler for web addresses. Called on the frame loop's thread.</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="address"/>; false (and a log line) when it is refused or no opener could start.</summary>
    bool Open(string address);

    /// <summary>
    /// As <see cref="Open"/>, off the frame loop's thread, where it may wait a moment to learn that
    /// the program it started failed at once (a browser that cannot start exits with an error).
    /// </summary>
    Task<bool> OpenAndConfirmAsync(string address) => Task.FromResult(Open(address));
}
