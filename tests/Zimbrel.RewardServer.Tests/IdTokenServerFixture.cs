using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Zimbrel.RewardServer.Tests;

/// <summary>A server that requires id tokens from a test issuer whose public key it is given as PEM.</summary>
public sealed class IdTokenServerFixture : ServerFixture
{
    public const string Issuer = "https://issuer.test";
    public const string Audience = "web-client.test";

    private readonly JsonWebTokenHandler _handler = new();

    public ECDsa Key { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    protected override void Configure(RewardServerOptions options)
    {
        options.Settings["RewardServer:RequireIdToken"] = "true";
        options.Settings["RewardServer:IdTokenIssuer"] = Issuer;
        options.Settings["RewardServer:IdTokenAudience"] = Audience;
        options.Settings["RewardServer:IdTokenKeyPem"] = Key.ExportSubjectPublicKeyInfoPem();
    }

    /// <summary>A deployed server's options: id tokens required, their keys read from <paramref name="keyFile"/>.</summary>
    public static RewardServerOptions KeyFileOptions(string folder, string keyFile)
    {
        var options = OnTestStore(new RewardServerOptions { DataFolder = Path.Combine(folder, "data") });
        options.Settings["RewardServer:RequireIdToken"] = "true";
        options.Settings["RewardServer:IdTokenIssuer"] = Issuer;
        options.Settings["RewardServer:IdTokenAudience"] = Audience;
        options.Settings["RewardServer:IdTokenKeyFile"] = keyFile;
        return options;
    }

    /// <summary>
    /// A token of <paramref name="p"/> with exactly these times, in seconds since the epoch, and no
    /// other: without <paramref name="issuedAt"/> it has no <c>iat</c> at all.
    /// </summary>
    public string TimedIdToken(Player p, long? issuedAt, long expires, ECDsa? key = null)
    {
        var claims = new Dictionary<string, object>
        {
            [JwtRegisteredClaimNames.Iss] = Issuer,
            [JwtRegisteredClaimNames.Aud] = Audience,
            [JwtRegisteredClaimNames.Sub] = p.GoogleUserId,
            [JwtRegisteredClaimNames.Email] = p.Email,
            [JwtRegisteredClaimNames.Exp] = expires,
        };
        if (issuedAt is { } iat)
            claims[JwtRegisteredClaimNames.Iat] = iat;
        return new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(new SecurityTokenDescriptor
        {
            Claims = claims,
            SigningCredentials = new SigningCredentials(new ECDsaSecurityKey(key ?? Key), SecurityAlgorithms.EcdsaSha256),
        });
    }

    /// <summary>A token as the sign-in issues it; each part can be made wrong.</summary>
    public string IdToken(Player p, ECDsa? key = null, string issuer = Issuer, string audience = Audience,
        TimeSpan? expiresIn = null, string? subject = null, string? email = null)
    {
        var now = DateTime.UtcNow;
        var expires = now + (expiresIn ?? TimeSpan.FromHours(1));
        return _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = issuer,
            Audience = audience,
            IssuedAt = expires < now ? expires.AddMinutes(-5) : now,
            NotBefore = expires < now ? expires.AddMinutes(-5) : now,
            Expires = expires,
            Subject = new ClaimsIdentity(
            [
                new Claim(JwtRegisteredClaimNames.Sub, subject ?? p.GoogleUserId),
                new Claim(JwtRegisteredClaimNames.Email, email ?? p.Email),
            ]),
            SigningCredentials = new SigningCredentials(new ECDsaSecurityKey(key ?? Key), SecurityAlgorithms.EcdsaSha256),
        });
    }
}
