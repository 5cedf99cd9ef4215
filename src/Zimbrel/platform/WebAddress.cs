namespace Zimbrel.Platform;

/// <summary>Which addresses the app hands to the desktop's opener: absolute http and https ones only.</summary>
public static class WebAddress
{
    /// <summary>
    /// True for an absolute http or https address. Anything else (file:, javascript:, a bare
    /// path, a text that an opener might read as an option) could make the opener run or show
    /// something other than a web page.
    /// </summary>
    public static bool IsOpenable(string? address) =>
        !string.IsNullOrWhiteSpace(address)
        && !address.StartsWith('-')
        && Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary><see cref="IsOpenable"/>, with a log line for a refused address.</summary>
    public static bool CheckOpenable(string? address)
    {
        if (IsOpenable(address))
        {
            return true;
        }

        Zimbrel.Engine.Logging.DebugLog.LogWarning($"Not opened (only http and https addresses are): {address}");
        return false;
    }
}
