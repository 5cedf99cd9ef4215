using System.Net;
using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.Tokens;
using OpenIddict.Abstractions;
using OpenIddict.Server;
using OpenIddict.Server.AspNetCore;
using Microsoft.AspNetCore;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Zimbrel.OidcProvider;

/// <summary>
/// A real OpenID provider on 127.0.0.1 for tests and the window journey: discovery, JWKS,
/// authorization code with PKCE, refresh tokens and revocation, one public client whose redirect
/// may be any loopback port, and one user whose consent is given without asking. Switches let a
/// test deny the consent, rotate the signing key and take the provider down and up again on the
/// same port. Thread-safe for the switches; one instance per test or run.
/// </summary>
public sealed class TestProvider : IAsyncDisposable
{
    public const string ClientId = "zimbrel-desktop";
    public const string UserSubject = "104857600000000000042";
    public const string UserEmail = "player@example.test";
    public const string UserName = "Test Player";

    private readonly string _databaseName = "oidc-" + Guid.NewGuid().ToString("N");
    private readonly List<SecurityKey> _everyKey = [];
    private readonly Lock _keyLock = new();
    private SigningCredentials _signing;
    private List<SigningCredentials> _published;
    private WebApplication? _app;
    private int _keyNumber;

    public TestProvider(int port = 0)
    {
        Port = port == 0 ? FreePort() : port;
        _signing = NewSigningKey();
        _published = [_signing];
        _everyKey.Add(_signing.Key);
    }

    public int Port { get; }

    /// <summary>The issuer as the id tokens name it (with its closing slash).</summary>
    public string Issuer => $"http://127.0.0.1:{Port}/";

    /// <summary>When set, the user refuses the consent: the redirect carries <c>error=access_denied</c>.</summary>
    public volatile bool DenyConsent;

    /// <summary>When set, renewals answer with an id token for this subject instead of the signed-in one.</summary>
    public volatile string? RenewedSubject;

    /// <summary>Lifetime of the id tokens (and access tokens) issued from now on.</summary>
    public TimeSpan IdTokenLifetime
    {
        get;
        set
        {
            field = value;
            if (_app is { } app)
                ApplyKeys(app.Services);
        }
    } = TimeSpan.FromMinutes(20);

    /// <summary>The key id id tokens are signed with now.</summary>
    public string SigningKeyId => _signing.Key.KeyId;

    /// <summary>Whether the provider answers now.</summary>
    public bool IsUp => _app is not null;

    /// <summary>Starts answering on <see cref="Port"/>; its data (clients, tokens, keys) survive a stop.</summary>
    public async Task StartAsync()
    {
        if (_app is not null)
            return;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, Port));
        builder.Services.AddDbContext<ProviderDb>(o =>
        {
            o.UseInMemoryDatabase(_databaseName);
            o.UseOpenIddict();
        });
        builder.Services.AddAuthentication();
        builder.Services.AddAuthorization();
        builder.Services.AddOpenIddict()
            .AddCore(o => o.UseEntityFrameworkCore().UseDbContext<ProviderDb>())
            .AddCore(o => o.ReplaceApplicationManager(typeof(LoopbackApplicationManager<>)))
            .AddServer(o =>
            {
                o.SetIssuer(new Uri(Issuer));
                o.SetAuthorizationEndpointUris("connect/authorize")
                    .SetTokenEndpointUris("connect/token")
                    .SetRevocationEndpointUris("connect/revoke");
                o.AllowAuthorizationCodeFlow().AllowRefreshTokenFlow().RequireProofKeyForCodeExchange();
                o.RegisterScopes(Scopes.OpenId, Scopes.Email, Scopes.Profile, Scopes.OfflineAccess);
                o.AddEphemeralEncryptionKey();
                o.AddSigningCredentials(_signing);
                o.DisableAccessTokenEncryption();
                o.UseAspNetCore()
                    .DisableTransportSecurityRequirement()
                    .EnableAuthorizationEndpointPassthrough()
                    .EnableTokenEndpointPassthrough();
            });
        var app = builder.Build();
        app.UseAuthentication();
        app.MapMethods("/connect/authorize", ["GET", "POST"], (Func<HttpContext, IResult>)Authorize);
        app.MapPost("/connect/token", (Func<HttpContext, Task<IResult>>)Token);
        await SeedAsync(app.Services);
        ApplyKeys(app.Services);
        await app.StartAsync();
        _app = app;
    }

    /// <summary>Stops answering: connections to <see cref="Port"/> are refused until the next start.</summary>
    public async Task StopAsync()
    {
        if (_app is not { } app)
            return;
        _app = null;
        await app.StopAsync();
        await app.DisposeAsync();
    }

    /// <summary>
    /// Signs from now on with a new key, published in the JWKS; the old key stays published
    /// (for tokens already out) when <paramref name="keepOld"/>, else it leaves the JWKS at once.
    /// The provider itself still accepts its codes and refresh tokens signed with any earlier key.
    /// With <paramref name="reuseKeyId"/> the new key takes the old one's key id, as some providers do.
    /// </summary>
    public string RotateSigningKey(bool keepOld, bool reuseKeyId = false)
    {
        lock (_keyLock)
        {
            var keyId = _signing.Key.KeyId;
            _signing = NewSigningKey();
            if (reuseKeyId)
                _signing.Key.KeyId = keyId;
            _everyKey.Add(_signing.Key);
            _published = keepOld ? [_signing, .. _published] : [_signing];
        }

        if (_app is { } app)
            ApplyKeys(app.Services);
        return _signing.Key.KeyId;
    }

    private void ApplyKeys(IServiceProvider services)
    {
        var options = services.GetRequiredService<IOptionsMonitor<OpenIddictServerOptions>>().CurrentValue;
        lock (_keyLock)
        {
            options.SigningCredentials.RemoveAll(c => c.Key is RsaSecurityKey);
            options.SigningCredentials.InsertRange(0, _published);
            options.TokenValidationParameters.IssuerSigningKeys =
                [.. _everyKey, .. options.EncryptionCredentials.Select(c => c.Key)];
            options.IdentityTokenLifetime = IdTokenLifetime;
            options.AccessTokenLifetime = IdTokenLifetime;
        }
    }

    private SigningCredentials NewSigningKey()
    {
        var number = Interlocked.Increment(ref _keyNumber);
        var key = new RsaSecurityKey(RSA.Create(2048)) { KeyId = $"test-key-{number}" };
        return new SigningCredentials(key, SecurityAlgorithms.RsaSha256);
    }

    private static async Task SeedAsync(IServiceProvider services)
    {
        await using var scope = services.CreateAsyncScope();
        var manager = scope.ServiceProvider.GetRequiredService<IOpenIddictApplicationManager>();
        if (await manager.FindByClientIdAsync(ClientId) is not null)
            return;
        await manager.CreateAsync(new OpenIddictApplicationDescriptor
        {
            ClientId = ClientId,
            ClientType = ClientTypes.Public,
            ConsentType = ConsentTypes.Implicit,
            DisplayName = "Zimbrel (tests)",
            // The one registered address; any other loopback port is taken as the same (RFC 8252).
            RedirectUris = { new Uri("http://127.0.0.1/") },
            Permissions =
            {
                OpenIddictConstants.Permissions.Endpoints.Authorization,
                OpenIddictConstants.Permissions.Endpoints.Token,
                OpenIddictConstants.Permissions.Endpoints.Revocation,
                OpenIddictConstants.Permissions.GrantTypes.AuthorizationCode,
                OpenIddictConstants.Permissions.GrantTypes.RefreshToken,
                OpenIddictConstants.Permissions.ResponseTypes.Code,
                OpenIddictConstants.Permissions.Scopes.Email,
                OpenIddictConstants.Permissions.Scopes.Profile,
                OpenIddictConstants.Permissions.Prefixes.Scope + Scopes.OfflineAccess,
            },
            Requirements = { OpenIddictConstants.Requirements.Features.ProofKeyForCodeExchange },
        });
    }

    private IResult Authorize(HttpContext context)
    {
        var request = context.GetOpenIddictServerRequest()
            ?? throw new InvalidOperationException("Not an OpenID Connect request.");
        if (DenyConsent)
        {
            return Results.Forbid(
                new AuthenticationProperties(new Dictionary<string, string?>
                {
                    [OpenIddictServerAspNetCoreConstants.Properties.Error] = Errors.AccessDenied,
                    [OpenIddictServerAspNetCoreConstants.Properties.ErrorDescription] = "The user did not give consent.",
                }),
                [OpenIddictServerAspNetCoreDefaults.AuthenticationScheme]);
        }

        var identity = new ClaimsIdentity(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme, Claims.Name, Claims.Role);
        identity.SetClaim(Claims.Subject, UserSubject)
            .SetClaim(Claims.Email, UserEmail)
            .SetClaim(Claims.Name, UserName);
        identity.SetScopes(request.GetScopes());
        identity.SetDestinations(_ => [Destinations.IdentityToken, Destinations.AccessToken]);
        return Results.SignIn(new ClaimsPrincipal(identity), null, OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
    }

    private async Task<IResult> Token(HttpContext context)
    {
        var request = context.GetOpenIddictServerRequest()
            ?? throw new InvalidOperationException("Not an OpenID Connect request.");
        if (!request.IsAuthorizationCodeGrantType() && !request.IsRefreshTokenGrantType())
            return Results.BadRequest();
        // The code or refresh token was checked by the provider; its principal is signed in again.
        var result = await context.AuthenticateAsync(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
        if (result.Principal is not { } principal)
        {
            return Results.Forbid(
                new AuthenticationProperties(new Dictionary<string, string?>
                {
                    [OpenIddictServerAspNetCoreConstants.Properties.Error] = Errors.InvalidGrant,
                }),
                [OpenIddictServerAspNetCoreDefaults.AuthenticationScheme]);
        }

        var identity = (ClaimsIdentity)principal.Identity!;
        if (request.IsRefreshTokenGrantType() && RenewedSubject is { } other)
            identity.SetClaim(Claims.Subject, other);
        identity.SetDestinations(_ => [Destinations.IdentityToken, Destinations.AccessToken]);
        return Results.SignIn(principal, null, OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
    }

    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}

/// <summary>The provider's store: OpenIddict's entities, in memory.</summary>
internal sealed class ProviderDb(DbContextOptions<ProviderDb> options) : DbContext(options);
