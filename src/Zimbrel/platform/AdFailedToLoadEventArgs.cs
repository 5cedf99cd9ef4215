namespace Zimbrel.Platform;

/// <summary>Why a banner or interstitial did not load.</summary>
public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public AdFailedToLoadEventArgs(string message) => Message = message;

    /// <summary>The network's words for the failure.</summary>
    public string Message { get; }
}
