using Duende.IdentityModel.Client;
using Duende.IdentityModel.OidcClient;
using Duende.IdentityModel.OidcClient.Browser;
using Microsoft.IdentityModel.JsonWebTokens;
using Zimbrel.Engine.Logging;

namespace Zimbrel.Platform;

/// <summary>
/// Sign-in with an OpenID provider (Google, or any other) the way desktop programs do it: the
/// desktop's browser opens the provider's page with PKCE, <c>state</c> and <c>nonce</c>, and the
/// answer comes back to a loopback listener (<see cref="LoopbackBrowser"/>). The protocol is the
/// OpenID client library's; the id token is checked against the provider's published keys, its
/// issuer, this app's client id, its lifetime and the nonce sent. Its <c>sub</c> is the player's
/// Google user id. The refresh token is kept in the data folder (owner only) and brings fresh id
/// tokens without the browser; signing out revokes it where the provider can, and forgets it.
/// Tasks complete on the thread pool; failures are <see cref="SignInException"/>s whose message is
/// what the sign-in screen shows.
/// </summary>
public sealed class OidcSignInService : ISignInService, IDisposable
{
    public const string SCOPES = "openid email profile";
    public const string GOOGLE_ISSUER_HOST = "accounts.google.com";

    private static readonly TimeSpan FreshEnough = TimeSpan.FromMinutes(5);

    private readonly string _issuer;
    private readonly string _clientId;
    private readonly string? _clientSecret;
    private readonly IUrlOpener _opener;
    private readonly RefreshTokenFile _refreshToken;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private readonly SemaphoreSlim _one = new(1, 1);
    private CancellationTokenSource? _browserWait;
    private volatile SignInAccount? _current;

    public OidcSignInService(string issuer, string clientId, string? clientSecret, IUrlOpener opener, string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(issuer);
        ArgumentException.ThrowIfNullOrEmpty(clientId);
        ArgumentNullException.ThrowIfNull(opener);
        _issuer = issuer;
        _clientId = clientId;
        _clientSecret = clientSecret;
        _opener = opener;
        _refreshToken = new RefreshTokenFile(dataFolder);
    }

    /// <summary>How long the listener waits for the browser's answer before the sign-in gives up.</summary>
    public TimeSpan BrowserTimeout { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>Called (on the pool) with the sign-in address once the browser was asked to open it; null for the address when it was opened.</summary>
    public Action<string?>? BrowserOpened { get; set; }

    /// <summary>The account signed in now, with its id token; none before a sign-in or after a sign-out.</summary>
    public SignInAccount? Current => _current;

    /// <summary>The kept refresh token's file.</summary>
    public RefreshTokenFile RefreshToken => _refreshToken;

    /// <summary>"Sign in with Google", or with the provider's host name for another provider.</summary>
    public static string ButtonCaption(string issuer, string google)
    {
        ArgumentNullException.ThrowIfNull(issuer);
        var host = Uri.TryCreate(issuer, UriKind.Absolute, out var uri) ? uri.Host : issuer;
        return string.Equals(host, GOOGLE_ISSUER_HOST, StringComparison.OrdinalIgnoreCase) ? google : "Sign in with " + host;
    }

    public Task<SignInAccount> SignIn(SignInConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        // A second press while the browser is out starts over; the first ends cancelled.
        var wait = new CancellationTokenSource();
        Interlocked.Exchange(ref _browserWait, wait)?.Cancel();
        return Task.Run(() => BrowserSignInAsync(wait.Token));
    }

    public Task<SignInAccount> SignInSilently(SignInConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        return Task.Run(RenewAsync);
    }

    public void SignOut() => Forget();

    public void Disconnect()
    {
        Interlocked.Exchange(ref _browserWait, null)?.Cancel();
        Forget();
    }

    public void Dispose()
    {
        _browserWait?.Cancel();
        _http.Dispose();
    }

    private OidcClient Client(IBrowser? browser, string redirectUri) => new(new OidcClientOptions
    {
        Authority = _issuer,
        ClientId = _clientId,
        ClientSecret = _clientSecret,
        Scope = Scopes,
        RedirectUri = redirectUri,
        Browser = browser,
        BrowserTimeout = BrowserTimeout,
        LoadProfile = false,
        IdentityTokenValidator = new OidcTokenValidator(),
        HttpClientFactory = _ => _http,
        Policy = new Policy
        {
            Discovery = new DiscoveryPolicy { RequireHttps = !new Uri(_issuer).IsLoopback, ValidateEndpoints = false },
        },
    });

    // Google gives a refresh token for access_type=offline; other providers for the offline_access scope.
    private bool IsGoogle => ButtonCaption(_issuer, "google") == "google";

    private string Scopes => IsGoogle ? SCOPES : SCOPES + " offline_access";

    private async Task<SignInAccount> BrowserSignInAsync(CancellationToken cancel)
    {
        using var browser = new LoopbackBrowser(_opener) { Opened = b => BrowserOpened?.Invoke(b.AddressToOpen) };
        var client = Client(browser, browser.RedirectUri);
        // The nonce ties the id token to this sign-in; the client library leaves it to its caller.
        var nonce = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        var extra = new Parameters { { "nonce", nonce } };
        if (IsGoogle)
        {
            extra.Add("access_type", "offline");
            extra.Add("prompt", "consent");
        }

        AuthorizeState state;
        try
        {
            state = await client.PrepareLoginAsync(extra, cancel);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            throw Unreachable(e);
        }

        if (state.IsError)
        {
            throw new SignInException(SignInStatusCode.NetworkError, $"The sign-in page of {Host} could not be reached ({state.Error}). Check the connection and try again.");
        }

        var answer = await browser.InvokeAsync(new BrowserOptions(state.StartUrl, browser.RedirectUri) { Timeout = BrowserTimeout }, cancel);
        switch (answer.ResultType)
        {
            case BrowserResultType.UserCancel:
                throw new OperationCanceledException(cancel);
            case BrowserResultType.Timeout:
                throw new SignInException(SignInStatusCode.Canceled, "No answer came from the browser. Press the button to try again.");
        }

        LoginResult result;
        try
        {
            result = await client.ProcessResponseAsync(answer.Response, state, cancellationToken: cancel);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            throw Unreachable(e);
        }

        if (result.IsError)
        {
            throw Refusal(result.Error, result.ErrorDescription);
        }

        // The library checks the token's signature, issuer, audience and lifetime; the nonce is ours to check.
        if (!new JsonWebToken(result.IdentityToken).TryGetPayloadValue<string>("nonce", out var echoed) || echoed != nonce)
        {
            throw new SignInException(SignInStatusCode.InvalidAccount, "The sign-in's answer did not belong to this sign-in. Please try again.");
        }

        if (!string.IsNullOrEmpty(result.RefreshToken))
        {
            _refreshToken.Write(result.RefreshToken);
        }

        return Publish(result.IdentityToken);
    }

    private async Task<SignInAccount> RenewAsync()
    {
        await _one.WaitAsync();
        try
        {
            if (_current is { IdToken: { } held } current && new JsonWebToken(held).ValidTo - DateTime.UtcNow > FreshEnough)
            {
                return current;
            }

            var refresh = _refreshToken.Read()
                ?? throw new SignInException(SignInStatusCode.SignInRequired, "No account is signed in on this device.");
            Duende.IdentityModel.OidcClient.Results.RefreshTokenResult result;
            try
            {
                result = await Client(null, "http://127.0.0.1/").RefreshTokenAsync(refresh);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                throw Unreachable(e);
            }

            if (result.IsError)
            {
                if (result.Error == "invalid_grant")
                {
                    // Revoked, expired or replaced: only the browser can sign in again.
                    _refreshToken.Delete();
                    throw new SignInException(SignInStatusCode.SignInRequired, "Your sign-in has ended. Please sign in again.");
                }

                throw new SignInException(SignInStatusCode.NetworkError, $"{Host} did not renew the sign-in ({result.Error}).");
            }

            // A renewed id token speaks for the same account or for none: a provider that answers
            // for another subject must not switch the wallet under the player.
            if (_current is { } before && Subject(result.IdentityToken) != before.UserId)
            {
                Forget();
                throw new SignInException(SignInStatusCode.SignInRequired, "Your sign-in has ended. Please sign in again.");
            }

            if (!string.IsNullOrEmpty(result.RefreshToken) && result.RefreshToken != refresh)
            {
                _refreshToken.Write(result.RefreshToken);
            }

            return Publish(result.IdentityToken);
        }
        finally
        {
            _one.Release();
        }
    }

    private static string Subject(string idToken) => Claim(new JsonWebToken(idToken), "sub");

    // A claim's text, or empty when the token has none.
    private static string Claim(JsonWebToken jwt, string name) =>
        jwt.TryGetPayloadValue<string>(name, out var value) ? value : string.Empty;

    private SignInAccount Publish(string idToken)
    {
        var jwt = new JsonWebToken(idToken);
        var subject = Claim(jwt, "sub");
        var email = Claim(jwt, "email");
        if (subject.Length == 0 || email.Length == 0)
        {
            throw new SignInException(SignInStatusCode.InvalidAccount, $"{Host} did not share the account's e-mail address, which the wallet needs.");
        }

        var picture = Uri.TryCreate(Claim(jwt, "picture"), UriKind.Absolute, out var image) ? image : null;
        var name = Claim(jwt, "name");
        var account = new SignInAccount(name.Length > 0 ? name : email, email, subject, idToken, picture);
        _current = account;
        return account;
    }

    private void Forget()
    {
        _current = null;
        var refresh = _refreshToken.Read();
        _refreshToken.Delete();
        if (refresh is not null)
        {
            _ = Task.Run(() => RevokeAsync(refresh));
        }
    }

    /// <summary>Asks the provider to forget the refresh token, where it publishes a revocation endpoint.</summary>
    public async Task RevokeAsync(string refreshToken)
    {
        try
        {
            var discovery = await _http.GetDiscoveryDocumentAsync(new DiscoveryDocumentRequest
            {
                Address = _issuer,
                Policy = new DiscoveryPolicy { RequireHttps = !new Uri(_issuer).IsLoopback, ValidateEndpoints = false },
            });
            if (discovery.IsError || discovery.TryGetString("revocation_endpoint") is not { Length: > 0 } endpoint)
            {
                return;
            }

            using var answer = await _http.RevokeTokenAsync(new TokenRevocationRequest
            {
                Address = endpoint,
                ClientId = _clientId,
                ClientSecret = _clientSecret,
                Token = refreshToken,
                TokenTypeHint = "refresh_token",
            });
            if (answer.IsError)
            {
                DebugLog.LogWarning($"{Host} did not revoke the sign-in: {answer.Error}");
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // The token is forgotten here all the same; the provider ends it at its own expiry.
            DebugLog.LogWarning($"{Host} could not be reached to revoke the sign-in: {e.Message}");
        }
    }

    private string Host => Uri.TryCreate(_issuer, UriKind.Absolute, out var uri) ? uri.Host : _issuer;

    private SignInException Unreachable(Exception e) =>
        new(SignInStatusCode.NetworkError, $"{Host} could not be reached ({e.Message}). Check the connection and try again.");

    private SignInException Refusal(string error, string? description) => error switch
    {
        "access_denied" => new SignInException(SignInStatusCode.Canceled, $"The sign-in was not allowed at {Host}. Press the button to try again."),
        "Invalid state." or "Missing state." => new SignInException(SignInStatusCode.InvalidAccount, "The browser's answer did not belong to this sign-in. Please try again."),
        _ => new SignInException(SignInStatusCode.Error, $"{Host} refused the sign-in: {description ?? error}"),
    };
}
