using Zimbrel.Platform;
using Zimbrel.RewardServer;
using Zimbrel.Server;

namespace Zimbrel.Tests.Contract;

/// <summary>
/// The real server trusting the app's own local sign-in issuer, as the embedded server does once
/// the app sends id tokens: its public key, its issuer name and the web client id as audience.
/// </summary>
public sealed class LocalIssuerContractServer : ContractServer
{
    public LocalTokenIssuer Issuer { get; private set; } = null!;

    protected override void Configure(RewardServerOptions options)
    {
        Issuer = LocalTokenIssuer.Open(Folder);
        options.Settings["RewardServer:RequireIdToken"] = "true";
        options.Settings["RewardServer:IdTokenIssuer"] = LocalTokenIssuer.ISSUER;
        options.Settings["RewardServer:IdTokenAudience"] = AppSettings.Current.WebClientId;
        options.Settings["RewardServer:IdTokenKeyPem"] = Issuer.PublicKeyPem;
    }
}
