namespace Zimbrel.Platform;

/// <summary>A load request. The app sends no targeting, so every request is the same plain one.</summary>
public sealed class AdRequest
{
    /// <summary>A new request without targeting.</summary>
    public static AdRequest Build() => new();
}
