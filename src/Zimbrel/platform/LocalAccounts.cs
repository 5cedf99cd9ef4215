namespace Zimbrel.Platform;

/// <summary>
/// Turns a checked name and address into the account the local sign-in reports: the stable
/// Google user id of the address and, when asked for, a signed id token for the web client id.
/// </summary>
public sealed class LocalAccounts
{
    public LocalAccounts(LocalTokenIssuer issuer, RememberedAccounts remembered)
    {
        ArgumentNullException.ThrowIfNull(issuer);
        ArgumentNullException.ThrowIfNull(remembered);
        Issuer = issuer;
        Remembered = remembered;
    }

    public LocalTokenIssuer Issuer { get; }

    public RememberedAccounts Remembered { get; }

    /// <summary>
    /// A fresh id token for an account signed in before (the stored player of a later start or
    /// another scene), as the phone's sign-in refreshes the token of its cached account.
    /// </summary>
    public string IdTokenFor(string webClientId, string googleUserId, string email, string? displayName = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(googleUserId);
        ArgumentException.ThrowIfNullOrEmpty(email);
        return Issuer.Issue(webClientId, googleUserId, email, displayName ?? string.Empty);
    }

    /// <summary>The account for a checked entry, remembered as the current one.</summary>
    public SignInAccount SignIn(SignInConfiguration configuration, RememberedAccount entry)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(entry);
        var userId = GoogleUserIds.FromEmail(entry.Email);
        var token = configuration.RequestIdToken
            ? Issuer.Issue(configuration.WebClientId, userId, entry.Email, entry.DisplayName)
            : null;
        Remembered.Remember(entry);
        return new SignInAccount(entry.DisplayName, configuration.RequestEmail ? entry.Email : string.Empty, userId, token, ImageUrl: null);
    }
}
