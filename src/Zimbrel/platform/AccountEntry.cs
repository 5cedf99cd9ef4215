using System.Net.Mail;

namespace Zimbrel.Platform;

/// <summary>
/// Checks what a player typed into the account chooser. The e-mail address is kept trimmed and
/// lower-cased, as the sign-in reports addresses, so that one address is one player.
/// </summary>
public static class AccountEntry
{
    public const int MAX_NAME_LENGTH = 60;
    public const int MAX_EMAIL_LENGTH = 254;

    public const string NAME_MISSING = "Enter your name.";
    public const string NAME_TOO_LONG = "Your name can have at most 60 characters.";
    public const string EMAIL_MISSING = "Enter your e-mail address.";
    public const string EMAIL_INVALID = "That is not an e-mail address. Write it like name@example.com.";

    /// <summary>
    /// The display name and e-mail address made ready for an account, or false with a message
    /// for the player saying what to fix.
    /// </summary>
    public static bool TryCheck(string? displayName, string? email, out string name, out string address, out string message)
    {
        name = (displayName ?? string.Empty).Trim();
        address = (email ?? string.Empty).Trim().ToLowerInvariant();
        message = string.Empty;
        if (name.Length == 0)
        {
            message = NAME_MISSING;
        }
        else if (name.Length > MAX_NAME_LENGTH)
        {
            message = NAME_TOO_LONG;
        }
        else if (address.Length == 0)
        {
            message = EMAIL_MISSING;
        }
        else if (!IsAddress(address))
        {
            message = EMAIL_INVALID;
        }

        return message.Length == 0;
    }

    // MailAddress accepts display-name forms and dotless domains; a sign-in address is neither.
    private static bool IsAddress(string address)
    {
        if (address.Length > MAX_EMAIL_LENGTH || address.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
        {
            return false;
        }

        if (!MailAddress.TryCreate(address, out var parsed) || parsed.Address != address)
        {
            return false;
        }

        var host = parsed.Host;
        return host.Contains('.', StringComparison.Ordinal)
            && !host.StartsWith('.')
            && !host.EndsWith('.')
            && !host.Contains("..", StringComparison.Ordinal);
    }
}
