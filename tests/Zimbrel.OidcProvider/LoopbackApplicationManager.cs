using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using OpenIddict.Abstractions;
using OpenIddict.Core;

namespace Zimbrel.OidcProvider;

/// <summary>
/// Takes a loopback redirect on any port as the registered loopback address (RFC 8252: a native
/// app listens on a port it gets when it starts). Every other redirect must match exactly.
/// </summary>
internal sealed class LoopbackApplicationManager<TApplication>(
    IOpenIddictApplicationCache<TApplication> cache,
    ILogger<OpenIddictApplicationManager<TApplication>> logger,
    IOptionsMonitor<OpenIddictCoreOptions> options,
    IOpenIddictApplicationStore<TApplication> store)
    : OpenIddictApplicationManager<TApplication>(cache, logger, options, store)
    where TApplication : class
{
    public override async ValueTask<bool> ValidateRedirectUriAsync(TApplication application, string uri, CancellationToken cancellationToken = default)
    {
        if (await base.ValidateRedirectUriAsync(application, uri, cancellationToken))
            return true;
        if (!Uri.TryCreate(uri, UriKind.Absolute, out var asked) || asked.Scheme != Uri.UriSchemeHttp
            || !System.Net.IPAddress.TryParse(asked.Host, out var address) || !System.Net.IPAddress.IsLoopback(address))
            return false;
        var portless = new UriBuilder(asked) { Port = -1 }.Uri.AbsoluteUri;
        return await base.ValidateRedirectUriAsync(application, portless, cancellationToken);
    }
}
