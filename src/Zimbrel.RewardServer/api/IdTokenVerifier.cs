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
/// Thread-safe.
/// </summary>
internal sealed class IdTokenVerifier
{
    private const int MaxRemembered = 50_000;

    private readonly JsonWebTokenHandler _handler = new();
    private readonly TokenValidationParameters _parameters;
    private readonly ConcurrentDictionary<string, IdentityProof> _passed = new(StringComparer.Ordinal);

    public IdTokenVerifier(string issuer, string audience, IReadOnlyList<SecurityKey> keys)
    {
        _parameters = new TokenValidationParameters
        {
            ValidIssuer = issuer,
            ValidAudience = audience,
            IssuerSigningKeys = keys,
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
        if (!string.IsNullOrWhiteSpace(settings.IdTokenKeyFile))
        {
            string text;
            try
            {
                text = File.ReadAllText(settings.IdTokenKeyFile);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new InvalidOperationException($"Cannot read the id token key file {settings.IdTokenKeyFile}: {ex.Message}", ex);
            }
            keys.AddRange(ReadKeys(text, settings.IdTokenKeyFile));
        }
        return new IdTokenVerifier(settings.IdTokenIssuer, settings.IdTokenAudience!, keys);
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
