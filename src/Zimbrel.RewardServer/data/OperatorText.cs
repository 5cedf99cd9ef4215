namespace Zimbrel.RewardServer.Data;

/// <summary>Checks on texts an operator sends that players will see.</summary>
internal static class OperatorText
{
    /// <summary>No control characters but line feed, carriage return and tab (no NUL, no escape sequences).</summary>
    public static bool IsClean(string text)
    {
        foreach (var c in text)
        {
            if (char.IsControl(c) && c is not ('\n' or '\r' or '\t'))
                return false;
        }
        return true;
    }

    /// <summary>A one-line text (a name, an id): no control characters at all.</summary>
    public static bool IsOneLine(string text) => !text.Any(char.IsControl);

    /// <summary>An absolute http or https address.</summary>
    public static bool IsWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && text.Length <= 500;
}
