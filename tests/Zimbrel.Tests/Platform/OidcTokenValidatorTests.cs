using System.Security.Cryptography;
using Duende.IdentityModel.OidcClient;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Zimbrel.Platform;

namespace Zimbrel.Tests.Platform;

/// <summary>
/// The app's check of an id token against a provider's published key, with tokens signed here:
/// a token the provider issued for several clients counts for this app only when this app is the
/// party it was issued to (<c>azp</c>), and a token signed other than by the provider's private key
/// (unsigned, or with a shared secret the key set publishes) counts for nothing.
/// </summary>
public sealed class OidcTokenValidatorTests
{
    private const string Issuer = "https://issuer.test";
    private const string ClientId = "zimbrel-desktop";

    private static readonly RSA Key = RSA.Create(2048);

    public static TheoryData<string, object, string?, bool> Audiences => new()
    {
        // why, aud, azp, accepted
        { "this app alone", ClientId, null, true },
        { "this app alone, naming itself", ClientId, ClientId, true },
        { "several audiences, issued to this app", new[] { ClientId, "other-client" }, ClientId, true },
        { "several audiences, issued to another client", new[] { ClientId, "other-client" }, "other-client", false },
        { "several audiences, no authorized party", new[] { ClientId, "other-client" }, null, false },
        { "this app alone, issued to another client", ClientId, "other-client", false },
    };

    [Theory]
    [MemberData(nameof(Audiences))]
    public async Task A_token_counts_for_this_app_only_when_issued_to_it(string why, object audience, string? authorizedParty, bool accepted)
    {
        var claims = new Dictionary<string, object> { ["sub"] = "1234", ["email"] = "p@example.test", ["aud"] = audience };
        if (authorizedParty is not null)
            claims["azp"] = authorizedParty;

        var result = await new OidcTokenValidator().ValidateAsync(Sign(claims), Options());

        Assert.True(accepted == !result.IsError, $"{why}: {result.Error} {result.ErrorDescription}");
    }

    private static readonly byte[] Shared = RandomNumberGenerator.GetBytes(32);

    public static TheoryData<string, SigningCredentials?> Forgeries => new()
    {
        { "unsigned (alg none)", null },
        { "HS256 with the shared secret the key set publishes", new SigningCredentials(new SymmetricSecurityKey(Shared) { KeyId = "s1" }, SecurityAlgorithms.HmacSha256) },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_token_not_signed_by_the_providers_private_key_is_refused(string why, SigningCredentials? credentials)
    {
        var claims = new Dictionary<string, object> { ["sub"] = "1234", ["email"] = "p@example.test", ["aud"] = ClientId };

        var result = await new OidcTokenValidator().ValidateAsync(Sign(claims, credentials), Options());

        Assert.True(result.IsError, why);
    }

    private static string Sign(Dictionary<string, object> claims) =>
        Sign(claims, new SigningCredentials(new RsaSecurityKey(Key) { KeyId = "k1" }, SecurityAlgorithms.RsaSha256));

    private static string Sign(Dictionary<string, object> claims, SigningCredentials? credentials) => new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
    {
        Issuer = Issuer,
        Claims = claims,
        Expires = DateTime.UtcNow.AddMinutes(10),
        SigningCredentials = credentials,
    });

    private static OidcClientOptions Options()
    {
        var jwk = JsonWebKeyConverter.ConvertFromRSASecurityKey(new RsaSecurityKey(Key.ExportParameters(false)) { KeyId = "k1" });
        var secret = Base64UrlEncoder.Encode(Shared);
        var set = $$"""{"keys":[{"kty":"RSA","use":"sig","kid":"k1","n":"{{jwk.N}}","e":"{{jwk.E}}"},{"kty":"oct","use":"sig","kid":"s1","k":"{{secret}}"}]}""";
        return new OidcClientOptions
        {
            ClientId = ClientId,
            ProviderInformation = new ProviderInformation
            {
                IssuerName = Issuer,
                KeySet = new Duende.IdentityModel.Jwk.JsonWebKeySet(set),
                AuthorizeEndpoint = Issuer + "/authorize",
                TokenEndpoint = Issuer + "/token",
            },
        };
    }
}
