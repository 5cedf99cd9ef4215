namespace Zimbrel.Platform;

/// <summary>
/// What a sign-in asks for: the OAuth web client id the id token is issued to, and whether the
/// account's e-mail, an id token and the games flavour of sign-in are wanted. One object serves
/// every sign-in of a scene; each operation adjusts its flags before it starts.
/// </summary>
public sealed class SignInConfiguration
{
    public SignInConfiguration(string webClientId)
    {
        ArgumentNullException.ThrowIfNull(webClientId);
        WebClientId = webClientId;
    }

    public string WebClientId { get; }

    public bool RequestEmail { get; set; }

    public bool RequestIdToken { get; set; }

    public bool UseGameSignIn { get; set; }
}
