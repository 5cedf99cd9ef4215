using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Zimbrel.RewardServer.Config;

namespace Zimbrel.RewardServer.Api;

/// <summary>
/// Checks the sign-in's id tokens: signature by one of the trusted issuer keys, issuer, audience
/// (the app's web client id) and lifetime, with the framework's JWT handling. A token that passed
/// is remembered until it expires, so the calls of one session pay the signature check once.
/// A key file is read again when it changes (checked at most once a second), so keys can be
/// rotated without a restart and a file the issuer writes after the server started is taken up;
/// a file that cannot be read keeps the keys read before. Thread-safe.
/// </summary>
internal sealed class IdTokenVerifier
{
    private const int MaxRemembered = 50_000;

    private readonly JsonWebTokenHandler _handler = new();
    private readonly TokenValidationParameters _parameters;
    private readonly ConcurrentDictionary<string, IdentityProof> _passed = new(StringComparer.Ordinal);
    private readonly IReadOnlyList<SecurityKey> _fixedKeys;
    private readonly string? _keyFile;
    private readonly Lock _fileLock = new();
    private IReadOnlyList<SecurityKey> _fileKeys = [];
    private DateTime _fileStamp;
    private long _nextFileCheck;

    public IdTokenVerifier(string issuer, string audience, IReadOnlyList<SecurityKey> keys, string? keyFile = null)
    {
        _fixedKeys = keys;
        _keyFile = keyFile;
        _parameters = new TokenValidationParameters
        {
            ValidIssuer = issuer,
            ValidAudience = audience,
            IssuerSigningKeyResolver = (_, _, _, _) => CurrentKeys(),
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
        var verifier = new IdTokenVerifier(settings.IdTokenIssuer, settings.IdTokenAudience!, keys, keyFile);
        // A key file that is there but unusable is a mistake to report at once; one not there yet
        // (an issuer beside the server that writes it on first use) is taken up when it appears.
        if (keyFile is not null && File.Exists(keyFile))
        {
            verifier._fileStamp = File.GetLastWriteTimeUtc(keyFile);
            verifier._fileKeys = ReadKeys(File.ReadAllText(keyFile), keyFile);
        }
        return verifier;
    }

    private IEnumerable<SecurityKey> CurrentKeys()
    {
        if (_keyFile is null)
            return _fixedKeys;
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
        return _fixedKeys.Concat(_fileKeys);
    }

    private void ReloadKeyFile()
    {
        try
        {
            var stamp = File.GetLastWriteTimeUtc(_keyFile!);
            if (!File.Exists(_keyFile) || stamp == _fileStamp)
                return;
            _fileKeys = ReadKeys(File.ReadAllText(_keyFile!), _keyFile!);
            _fileStamp = stamp;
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

    /// <summary>Who the bearer token of <paramref name="authorization"/> proves the caller to be, or why it proves nothing.</summary>
    public async Task<(IdentityProof? Proof, string? Failure)> VerifyAsync(string authorization)
    {
        const string scheme = "Bearer ";
        if (!authorization.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return (null, "no id token");
        var token = authorization[scheme.Length..].Trim();
        if (token.Length is 0 or > 8192)
            return (null, "no id token");
        var now = DateTimeOffset.UtcNow;
        if (_passed.TryGetValue(token, out var known))
        {
            if (known.Expires > now)
                return (known, null);
            _passed.TryRemove(token, out _);
        }

        var result = await _handler.ValidateTokenAsync(token, _parameters);
        if (!result.IsValid)
            return (null, result.Exception?.GetType().Name ?? "invalid id token");
        var jwt = (JsonWebToken)result.SecurityToken;
        if (!jwt.TryGetPayloadValue<string>("sub", out var subject) || string.IsNullOrEmpty(subject)
            || !jwt.TryGetPayloadValue<string>("email", out var email) || string.IsNullOrEmpty(email))
            return (null, "id token without subject or e-mail");
        var proof = new IdentityProof(subject, email, new DateTimeOffset(jwt.ValidTo, TimeSpan.Zero));
        if (_passed.Count >= MaxRemembered)
            _passed.Clear();
        _passed[token] = proof;
        return (proof, null);
    }
}
