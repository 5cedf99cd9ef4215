using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Protocols;
using Microsoft.IdentityModel.Protocols.OpenIdConnect;
using Microsoft.IdentityModel.Tokens;
using Zimbrel.RewardServer.Config;

namespace Zimbrel.RewardServer.Api;

/// <summary>
/// Checks the sign-in's id tokens: signature by one of the trusted issuer keys, issuer, audience
/// (the app's web client id) and lifetime, with the framework's JWT handling; a token may not live
/// longer than the lifetime bound from its issue to its expiry. A token that passed is remembered
/// until it expires, so the calls of one session pay the signature check once, but only as long as
/// the keys it was checked against stand: a reload of the key file makes every remembered token be
/// checked again, so a key removed by a rotation revokes its tokens at once.
/// A key file is read again when it changes (checked at most once a second), so keys can be
/// rotated without a restart and a file the issuer writes after the server started is taken up;
/// a file that cannot be read keeps the keys read before.
/// Without a key file or PEM the issuer is trusted by its discovery document: its published keys
/// are fetched and cached by the framework's configuration manager, fetched again on its expiry and
/// on a token whose signature no key among them fits (at most once a minute), so the provider's key
/// rotation needs no restart. Until the keys are known, calls are answered as a passing fault
/// (503), never as signed in and never as a bad token. Thread-safe.
/// </summary>
internal sealed class IdTokenVerifier
{
    private const int MaxRemembered = 50_000;

    private readonly JsonWebTokenHandler _handler = new();
    private readonly TokenValidationParameters _parameters;
    private readonly ConcurrentDictionary<string, Remembered> _passed = new(StringComparer.Ordinal);
    private readonly IReadOnlyList<SecurityKey> _fixedKeys;
    private readonly string? _keyFile;
    private readonly TimeSpan? _maxLifetime;
    private readonly Lock _fileLock = new();
    private readonly IConfigurationManager<OpenIdConnectConfiguration>? _discovery;
    private readonly Lock _refreshLock = new();
    private long _nextRefreshRequest;
    private Task<bool>? _refreshing;
    private volatile Discovered? _discovered;
    private DateTime _fileStamp;
    private long _nextFileCheck;

    // Replaced as a whole on every reload of the key file, so a remembered token can tell whether
    // the keys it was checked against are still the ones in force.
    private volatile KeySet _keys;

    /// <param name="maxLifetime">Longest time from a token's issue (<c>iat</c>) to its expiry; null for no bound.</param>
    /// <param name="discovery">The issuer's published configuration, when its keys come from there rather than from <paramref name="keys"/>.</param>
    public IdTokenVerifier(string issuer, string audience, IReadOnlyList<SecurityKey> keys, string? keyFile = null, TimeSpan? maxLifetime = null,
        IConfigurationManager<OpenIdConnectConfiguration>? discovery = null)
    {
        _discovery = discovery;
        _fixedKeys = keys;
        _keyFile = keyFile;
        _maxLifetime = maxLifetime;
        _keys = new KeySet(keys);
        _parameters = new TokenValidationParameters
        {
            ValidIssuer = issuer,
            ValidAudience = audience,
            IssuerSigningKeyResolver = (_, _, _, _) => CurrentKeys().Keys,
            ValidAlgorithms = [SecurityAlgorithms.EcdsaSha256, SecurityAlgorithms.RsaSha256],
            RequireExpirationTime = true,
            RequireSignedTokens = true,
            ValidateLifetime = true,
            ClockSkew = TimeSpan.FromMinutes(1),
        };
    }

    /// <summary>The verifier the settings ask for, or null when id tokens are not required.</summary>
    public static IdTokenVerifier? FromSettings(RewardServerSettings settings)
    {
        if (!settings.RequireIdToken)
            return null;
        var keys = new List<SecurityKey>();
        if (!string.IsNullOrWhiteSpace(settings.IdTokenKeyPem))
            keys.AddRange(ReadKeys(settings.IdTokenKeyPem, "IdTokenKeyPem"));
        var keyFile = string.IsNullOrWhiteSpace(settings.IdTokenKeyFile) ? null : settings.IdTokenKeyFile;
        var maxLifetime = settings.IdTokenMaxLifetimeHours > 0 ? TimeSpan.FromHours(settings.IdTokenMaxLifetimeHours) : (TimeSpan?)null;
        if (settings.TrustsByDiscovery)
        {
            var discovered = new IdTokenVerifier(settings.IdTokenIssuer, settings.IdTokenAudience!, [], null, maxLifetime, Discovery(settings.IdTokenIssuer));
            // Fetched now so the first call need not wait; a provider not reachable yet is tried
            // again, backing off, by the calls that need it.
            _ = discovered._discovery!.GetConfigurationAsync(CancellationToken.None).ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
            return discovered;
        }

        var verifier = new IdTokenVerifier(settings.IdTokenIssuer, settings.IdTokenAudience!, keys, keyFile, maxLifetime);
        // A key file that is there but unusable is a mistake to report at once; one not there yet
        // (an issuer beside the server that writes it on first use) is taken up when it appears.
        if (keyFile is not null && File.Exists(keyFile))
        {
            verifier._fileStamp = File.GetLastWriteTimeUtc(keyFile);
            verifier._keys = new KeySet([.. keys, .. ReadKeys(File.ReadAllText(keyFile), keyFile)]);
        }
        return verifier;
    }

    /// <summary>The configuration manager of <paramref name="issuer"/>'s discovery document and keys.</summary>
    public static ConfigurationManager<OpenIdConnectConfiguration> Discovery(string issuer)
    {
        var address = issuer.TrimEnd('/') + "/.well-known/openid-configuration";
        // A provider that accepts the connection and then says nothing must not hold the calls for long.
        var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var documents = new HttpDocumentRetriever(http) { RequireHttps = !new Uri(issuer).IsLoopback };
        return new ConfigurationManager<OpenIdConnectConfiguration>(address, new OpenIdConnectConfigurationRetriever(), documents)
        {
            RefreshInterval = RefreshAtMost,
        };
    }

    /// <summary>Least time between two fetches asked for by tokens with unknown keys.</summary>
    public static readonly TimeSpan RefreshAtMost = TimeSpan.FromMinutes(1);

    /// <summary>The published keys in force, or null while the provider has not been reached.</summary>
    private async Task<KeySet?> DiscoveredKeysAsync()
    {
        OpenIdConnectConfiguration configuration;
        try
        {
            configuration = await _discovery!.GetConfigurationAsync(CancellationToken.None);
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or HttpRequestException or TaskCanceledException)
        {
            return null;
        }

        // One key set per fetched document, so a token checked against the keys of before is
        // checked again once a new document is in.
        // Replaced as a whole, so every thread sees a document together with its own key set.
        if (_discovered is { } known && ReferenceEquals(known.Configuration, configuration))
            return known.Keys;
        var keys = new KeySet([.. configuration.SigningKeys]);
        _discovered = new Discovered(configuration, keys);
        return keys;
    }

    /// <summary>
    /// Asks for the provider's document again after a token named a key not published before, at
    /// most once a minute, and waits a little for it; false when no new document came. Tokens that
    /// find a fetch under way wait for that one, and those that find newer keys than they were
    /// checked against are checked again with them, so a rotation refuses none of the calls that
    /// bring its first tokens.
    /// </summary>
    private Task<bool> RefreshDiscoveryAsync(KeySet seen)
    {
        lock (_refreshLock)
        {
            if (_discovered is { } current && !ReferenceEquals(current.Keys, seen))
                return Task.FromResult(true);
            var now = Environment.TickCount64;
            if (now >= _nextRefreshRequest)
            {
                _nextRefreshRequest = now + (long)RefreshAtMost.TotalMilliseconds;
                _refreshing = FetchNewKeysAsync(seen);
            }
            return _refreshing ?? Task.FromResult(false);
        }
    }

    private async Task<bool> FetchNewKeysAsync(KeySet seen)
    {
        _discovery!.RequestRefresh();
        // The manager fetches in the background and hands out the old document meanwhile.
        for (var waited = 0; waited < 5000; waited += 50)
        {
            if (await DiscoveredKeysAsync() is { } keys && !ReferenceEquals(keys, seen))
                return true;
            await Task.Delay(50);
        }

        return false;
    }

    private KeySet CurrentKeys()
    {
        if (_keyFile is null)
            return _keys;
        var now = Environment.TickCount64;
        if (now >= Interlocked.Read(ref _nextFileCheck))
        {
            lock (_fileLock)
            {
                if (now >= _nextFileCheck)
                {
                    _nextFileCheck = now + 1000;
                    ReloadKeyFile();
                }
            }
        }
        return _keys;
    }

    private void ReloadKeyFile()
    {
        try
        {
            var stamp = File.GetLastWriteTimeUtc(_keyFile!);
            if (!File.Exists(_keyFile) || stamp == _fileStamp)
                return;
            _keys = new KeySet([.. _fixedKeys, .. ReadKeys(File.ReadAllText(_keyFile!), _keyFile!)]);
            _fileStamp = stamp;
            // Tokens checked against the old keys are checked again on their next call; dropping
            // them here only frees the room.
            _passed.Clear();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Half written or unreadable for now: the keys read before stand, and the next check tries again.
        }
    }

    /// <summary>The keys of a JWKS document or of a PEM public key (EC or RSA).</summary>
    public static List<SecurityKey> ReadKeys(string text, string source)
    {
        try
        {
            if (text.TrimStart().StartsWith('{'))
            {
                var keys = new JsonWebKeySet(text).GetSigningKeys().ToList();
                if (keys.Count == 0)
                    throw new InvalidOperationException("it holds no signing key");
                return keys;
            }
            try
            {
                var ec = ECDsa.Create();
                ec.ImportFromPem(text);
                return [new ECDsaSecurityKey(ec)];
            }
            catch (CryptographicException)
            {
                var rsa = RSA.Create();
                rsa.ImportFromPem(text);
                return [new RsaSecurityKey(rsa)];
            }
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException or InvalidOperationException or System.Text.Json.JsonException)
        {
            throw new InvalidOperationException($"The id token keys in {source} cannot be read: {ex.Message}", ex);
        }
    }

    /// <summary>The failure of a call whose token cannot be checked yet: the issuer's keys are not known.</summary>
    public const string KeysUnknown = "the issuer's keys are not known yet";

    /// <summary>
    /// Who the bearer token of <paramref name="authorization"/> proves the caller to be, or why it
    /// proves nothing (<see cref="KeysUnknown"/> when that cannot be told yet).
    /// </summary>
    public async Task<(IdentityProof? Proof, string? Failure)> VerifyAsync(string authorization)
    {
        const string scheme = "Bearer ";
        if (!authorization.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return (null, "no id token");
        var token = authorization[scheme.Length..].Trim();
        if (token.Length is 0 or > 8192)
            return (null, "no id token");
        var now = DateTimeOffset.UtcNow;
        // Taken before the check: should the keys change while it runs, the token is remembered
        // with the set it may have been checked against and is checked again on its next call.
        KeySet keys;
        if (_discovery is null)
            keys = CurrentKeys();
        else if (await DiscoveredKeysAsync() is { } discovered)
            keys = discovered;
        else
            return (null, KeysUnknown);
        if (_passed.TryGetValue(token, out var known))
        {
            if (known.Proof.Expires > now && ReferenceEquals(known.Keys, keys))
                return (known.Proof, null);
            _passed.TryRemove(token, out _);
        }

        var result = await _handler.ValidateTokenAsync(token, ParametersFor(keys));
        // A key id not published, or a published one whose key does not fit: a provider that
        // rotated its key under the same key id looks like the second until its document is fetched.
        if (_discovery is not null && result.Exception is SecurityTokenSignatureKeyNotFoundException or SecurityTokenInvalidSignatureException
            && await RefreshDiscoveryAsync(keys) && await DiscoveredKeysAsync() is { } renewed)
        {
            keys = renewed;
            result = await _handler.ValidateTokenAsync(token, ParametersFor(keys));
        }

        if (!result.IsValid)
            return (null, result.Exception?.GetType().Name ?? "invalid id token");
        var jwt = (JsonWebToken)result.SecurityToken;
        if (!jwt.TryGetPayloadValue<string>("sub", out var subject) || string.IsNullOrEmpty(subject)
            || !jwt.TryGetPayloadValue<string>("email", out var email) || string.IsNullOrEmpty(email))
            return (null, "id token without subject or e-mail");
        if (LifetimeFault(jwt, now) is { } fault)
            return (null, fault);
        var proof = new IdentityProof(subject, email, new DateTimeOffset(jwt.ValidTo, TimeSpan.Zero));
        if (_passed.Count >= MaxRemembered)
            _passed.Clear();
        _passed[token] = new Remembered(proof, keys);
        return (proof, null);
    }

    // Discovered keys are handed to the check itself; the key file's are found by the resolver.
    private TokenValidationParameters ParametersFor(KeySet keys)
    {
        if (_discovery is null)
            return _parameters;
        var parameters = _parameters.Clone();
        parameters.IssuerSigningKeyResolver = null;
        parameters.IssuerSigningKeys = keys.Keys;
        return parameters;
    }

    /// <summary>
    /// Why the token's own times break the lifetime bound, or null. A token issued in the future
    /// would stretch its validity past the bound from now, so its issue time must be past too.
    /// </summary>
    private string? LifetimeFault(JsonWebToken jwt, DateTimeOffset now)
    {
        if (_maxLifetime is not { } bound)
            return null;
        if (!jwt.TryGetClaim(JwtRegisteredClaimNames.Iat, out _))
            return "id token without issue time";
        var issued = new DateTimeOffset(jwt.IssuedAt, TimeSpan.Zero);
        if (issued > now + _parameters.ClockSkew)
            return "id token issued in the future";
        if (new DateTimeOffset(jwt.ValidTo, TimeSpan.Zero) - issued > bound)
            return "id token living longer than allowed";
        return null;
    }

    /// <summary>The trusted keys as read at one time.</summary>
    private sealed record KeySet(IReadOnlyList<SecurityKey> Keys);

    /// <summary>A discovery document and the key set made of its keys.</summary>
    private sealed record Discovered(OpenIdConnectConfiguration Configuration, KeySet Keys);

    /// <summary>A token that passed, and the keys it passed against.</summary>
    private sealed record Remembered(IdentityProof Proof, KeySet Keys);
}
