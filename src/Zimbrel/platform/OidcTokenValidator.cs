using System.Security.Claims;
using Duende.IdentityModel.OidcClient;
using Duende.IdentityModel.OidcClient.Results;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Zimbrel.Platform;

/// <summary>
/// Checks an id token against the provider's published keys (from its discovery document, as the
/// OpenID client holds them), its issuer, this app's client id as audience (and as the authorized
/// party, where the token names one or has several audiences) and its lifetime.
/// The nonce is the sign-in's own check, as only it knows the one it sent.
/// </summary>
public sealed class OidcTokenValidator : IIdentityTokenValidator
{
    private readonly JsonWebTokenHandler _handler = new();

    public async Task<IdentityTokenValidationResult> ValidateAsync(string identityToken, OidcClientOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var provider = options.ProviderInformation;
        var keys = new JsonWebKeySet(provider.KeySet.RawData ?? System.Text.Json.JsonSerializer.Serialize(provider.KeySet));
        var result = await _handler.ValidateTokenAsync(identityToken, new TokenValidationParameters
        {
            ValidIssuer = provider.IssuerName,
            ValidAudience = options.ClientId,
            IssuerSigningKeys = keys.GetSigningKeys(),
            ValidAlgorithms = [SecurityAlgorithms.RsaSha256, SecurityAlgorithms.EcdsaSha256, SecurityAlgorithms.RsaSsaPssSha256],
            RequireSignedTokens = true,
            RequireExpirationTime = true,
            ValidateLifetime = true,
            ClockSkew = options.ClockSkew,
            NameClaimType = "name",
        });
        if (!result.IsValid)
        {
            return new IdentityTokenValidationResult
            {
                // The client fetches the keys again for this one and tries once more.
                Error = result.Exception is SecurityTokenSignatureKeyNotFoundException ? "invalid_signature" : "invalid_token",
                ErrorDescription = result.Exception?.Message,
            };
        }

        var jwt = (JsonWebToken)result.SecurityToken;
        // A token for several clients is this app's only when this app is the party it was issued to.
        var hasParty = jwt.TryGetPayloadValue<string>("azp", out var party);
        if ((hasParty && party != options.ClientId) || (!hasParty && jwt.Audiences.Skip(1).Any()))
        {
            return new IdentityTokenValidationResult
            {
                Error = "invalid_token",
                ErrorDescription = "The id token was issued to another client.",
            };
        }

        return new IdentityTokenValidationResult
        {
            User = new ClaimsPrincipal(new ClaimsIdentity(jwt.Claims, "oidc", "name", "role")),
            SignatureAlgorithm = jwt.Alg,
        };
    }
}
