namespace Zimbrel.Platform;

/// <summary>Banner sizes the banner SDK offers; the app only uses the standard strip.</summary>
public enum AdSize
{
    /// <summary>The standard banner strip across the screen's width.</summary>
    Banner,
}
