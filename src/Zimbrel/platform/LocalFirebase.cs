namespace Zimbrel.Platform;

/// <summary>
/// The desktop's second sign-in service: it accepts exactly the id tokens of the local issuer
/// that were issued to this app's web client id. <see cref="Status"/> is what the dependency
/// check reports (Available unless a setting or a test switches it), and
/// <see cref="CheckFails"/> makes the check itself fail, so that every path of the sign-in
/// scene's status lines can be seen.
/// </summary>
public sealed class LocalFirebase : IFirebaseApp, IFirebaseAuth
{
    private readonly LocalTokenIssuer _issuer;
    private readonly string _webClientId;

    public LocalFirebase(LocalTokenIssuer issuer, string webClientId)
    {
        ArgumentNullException.ThrowIfNull(issuer);
        ArgumentNullException.ThrowIfNull(webClientId);
        _issuer = issuer;
        _webClientId = webClientId;
    }

    public DependencyStatus Status { get; set; } = DependencyStatus.Available;

    /// <summary>The OpenID sign-in whose current id token is accepted as it stands; none: the local issuer's tokens only.</summary>
    public OidcSignInService? SignedInElsewhere { get; init; }

    /// <summary>When set, the dependency check fails with this message instead of reporting a status.</summary>
    public string? CheckFails { get; set; }

    public IFirebaseAuth DefaultAuth => this;

    public Task<DependencyStatus> CheckAndFixDependencies()
    {
        var status = Status;
        var failure = CheckFails;
        return Task.Run(() => failure is null ? status : throw new InvalidOperationException(failure));
    }

    public Task<FirebaseUser> SignInWithGoogleCredential(string googleIdToken)
    {
        ArgumentNullException.ThrowIfNull(googleIdToken);
        return Task.Run(async () =>
        {
            if (SignedInElsewhere is { } oidc)
            {
                return oidc.Current is { } account && account.IdToken == googleIdToken
                    ? new FirebaseUser(account.UserId, account.Email, account.DisplayName)
                    : throw new FirebaseAuthException(FirebaseAuthException.INVALID_CREDENTIAL, "The id token is not the sign-in's.");
            }

            var result = await _issuer.ValidateAsync(googleIdToken, _webClientId);
            if (!result.IsValid)
            {
                throw new FirebaseAuthException(FirebaseAuthException.INVALID_CREDENTIAL, "The Google id token was refused: " + result.Exception?.Message);
            }

            string Claim(string name) => result.Claims.TryGetValue(name, out var v) ? Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty : string.Empty;
            return new FirebaseUser(Claim("sub"), Claim("email"), Claim("name"));
        });
    }
}
