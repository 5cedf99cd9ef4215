using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Zimbrel.Engine.Logging;

namespace Zimbrel.Platform;

/// <summary>
/// The local sign-in's token issuer: id tokens are JWTs signed with an ECDSA P-256 key (ES256)
/// kept in the data folder, so a reward server given the public key can check who is calling.
/// The private key file is readable by its owner only; the public key is written beside it
/// (<see cref="PUBLIC_KEY_FILE"/>, PEM) for servers that cannot reach this process. Thread-safe.
/// </summary>
public sealed class LocalTokenIssuer
{
    public const string ISSUER = "https://accounts.zimbrel.local";
    public const string KEY_FILE = "signin-issuer-key.pem";
    public const string PUBLIC_KEY_FILE = "signin-issuer-key.pub.pem";

    public static readonly TimeSpan LIFETIME = TimeSpan.FromHours(1);

    private readonly ECDsaSecurityKey _key;
    private readonly SigningCredentials _credentials;
    private readonly JsonWebTokenHandler _handler = new();
    private readonly TimeProvider _clock;

    private LocalTokenIssuer(ECDsa key, TimeProvider clock)
    {
        _key = new ECDsaSecurityKey(key) { KeyId = KeyIdOf(key) };
        _credentials = new SigningCredentials(_key, SecurityAlgorithms.EcdsaSha256);
        _clock = clock;
        PublicKeyPem = key.ExportSubjectPublicKeyInfoPem();
    }

    /// <summary>The public key in PEM (SubjectPublicKeyInfo), for whoever verifies the tokens.</summary>
    public string PublicKeyPem { get; }

    /// <summary>The key id carried in every token's header.</summary>
    public string KeyId => _key.KeyId;

    /// <summary>
    /// The issuer whose key is kept in <paramref name="dataFolder"/>, made there on first use. An
    /// unreadable key file is moved aside and replaced (tokens live an hour, so nothing lasting
    /// depends on the old key).
    /// </summary>
    public static LocalTokenIssuer Open(string dataFolder, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        var path = Path.Combine(dataFolder, KEY_FILE);
        var key = ECDsa.Create();
        if (!TryReadKey(path, key))
        {
            key.Dispose();
            key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            WriteKey(path, key);
        }

        File.WriteAllText(Path.Combine(dataFolder, PUBLIC_KEY_FILE), key.ExportSubjectPublicKeyInfoPem());
        return new LocalTokenIssuer(key, clock ?? TimeProvider.System);
    }

    /// <summary>A signed id token for the account, issued to <paramref name="audience"/> (the web client id).</summary>
    public string Issue(string audience, string userId, string email, string displayName)
    {
        ArgumentException.ThrowIfNullOrEmpty(audience);
        ArgumentException.ThrowIfNullOrEmpty(userId);
        ArgumentException.ThrowIfNullOrEmpty(email);
        var now = _clock.GetUtcNow().UtcDateTime;
        return _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = ISSUER,
            Audience = audience,
            IssuedAt = now,
            NotBefore = now,
            Expires = now + LIFETIME,
            Subject = new ClaimsIdentity(
            [
                new Claim(JwtRegisteredClaimNames.Sub, userId),
                new Claim(JwtRegisteredClaimNames.Email, email),
                new Claim("email_verified", "true", ClaimValueTypes.Boolean),
                new Claim(JwtRegisteredClaimNames.Name, displayName),
            ]),
            SigningCredentials = _credentials,
        });
    }

    /// <summary>Checks signature, issuer, audience and lifetime; the claims of a valid token, else the reason it is not.</summary>
    public async Task<TokenValidationResult> ValidateAsync(string token, string audience)
    {
        ArgumentNullException.ThrowIfNull(token);
        return await _handler.ValidateTokenAsync(token, new TokenValidationParameters
        {
            ValidIssuer = ISSUER,
            ValidAudience = audience,
            IssuerSigningKey = _key,
            ValidAlgorithms = [SecurityAlgorithms.EcdsaSha256],
            ClockSkew = TimeSpan.FromMinutes(1),
            LifetimeValidator = (notBefore, expires, _, parameters) =>
            {
                var now = _clock.GetUtcNow().UtcDateTime;
                return notBefore is { } nb && expires is { } exp
                    && now + parameters.ClockSkew >= nb && now - parameters.ClockSkew < exp;
            },
        });
    }

    private static bool TryReadKey(string path, ECDsa key)
    {
        if (!File.Exists(path))
        {
            return false;
        }

        try
        {
            key.ImportFromPem(File.ReadAllText(path));
            if (key.KeySize == 256)
            {
                return true;
            }
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException or IOException)
        {
            DebugLog.LogWarning("Sign-in key unreadable, making a new one: " + e.Message);
        }

        File.Move(path, path + ".damaged", overwrite: true);
        return false;
    }

    private static void WriteKey(string path, ECDsa key) => RefreshTokenFile.WriteOwnerOnly(path, key.ExportPkcs8PrivateKeyPem());

    private static string KeyIdOf(ECDsa key) =>
        Base64UrlEncoder.Encode(SHA256.HashData(key.ExportSubjectPublicKeyInfo()).AsSpan(0, 12).ToArray());
}
