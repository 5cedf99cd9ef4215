using System.Net;
using System.Net.Sockets;
using System.Text;
using Duende.IdentityModel.OidcClient.Browser;

namespace Zimbrel.Platform;

/// <summary>
/// The sign-in's browser step as RFC 8252 has it for desktop programs: the desktop's own browser
/// opens the provider's page, and the provider's redirect comes back to a listener on
/// <c>http://127.0.0.1:&lt;port&gt;/</c> that takes that one answer and tells the tab that the
/// player can go back to the game. When no browser can be opened, <see cref="AddressToOpen"/>
/// says where the player must go by hand.
/// </summary>
public sealed class LoopbackBrowser : IBrowser, IDisposable
{
    public const string DONE_PAGE = "<!doctype html><html><head><meta charset=\"utf-8\"><title>Zimbrel</title></head>"
        + "<body style=\"font-family:sans-serif;text-align:center;margin-top:20%\"><h1>You can go back to the game.</h1>"
        + "<p>This tab can be closed.</p></body></html>";

    private readonly IUrlOpener _opener;
    private readonly HttpListener _listener;

    public LoopbackBrowser(IUrlOpener opener)
    {
        ArgumentNullException.ThrowIfNull(opener);
        _opener = opener;
        // A port is taken between finding it free and listening on it only by a rare race; a few
        // tries cover it, each with a new listener, since one whose start failed has disposed itself.
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var redirect = $"http://127.0.0.1:{port}/";
            var listener = new HttpListener();
            listener.Prefixes.Add(redirect);
            try
            {
                listener.Start();
                (_listener, RedirectUri) = (listener, redirect);
                return;
            }
            catch (HttpListenerException)
            {
                listener.Close();
                if (attempt >= 4)
                {
                    throw;
                }
            }
        }
    }

    /// <summary>The address the provider sends the player's browser back to.</summary>
    public string RedirectUri { get; private set; }

    /// <summary>The sign-in address when no browser could be opened for it, for the player to open by hand; else null.</summary>
    public string? AddressToOpen { get; private set; }

    /// <summary>Called once the browser was asked to open the page, or could not be (the address is then in <see cref="AddressToOpen"/>).</summary>
    public Action<LoopbackBrowser>? Opened { get; init; }

    public async Task<BrowserResult> InvokeAsync(BrowserOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        AddressToOpen = await _opener.OpenAndConfirmAsync(options.StartUrl) ? null : options.StartUrl;
        Opened?.Invoke(this);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(options.Timeout);
        try
        {
            while (true)
            {
                var context = await _listener.GetContextAsync().WaitAsync(timeout.Token);
                // Only the redirect itself is the answer, and it carries a code or an error; a browser's
                // own extra requests (its icon) or another page's call to this port are not, and do not
                // end the sign-in.
                if (context.Request.Url?.AbsolutePath != "/" || !IsProviderAnswer(context.Request.QueryString))
                {
                    context.Response.StatusCode = 404;
                    context.Response.Close();
                    continue;
                }

                var answer = context.Request.Url.AbsoluteUri;
                var page = Encoding.UTF8.GetBytes(DONE_PAGE);
                context.Response.ContentType = "text/html; charset=utf-8";
                context.Response.ContentLength64 = page.Length;
                await context.Response.OutputStream.WriteAsync(page, CancellationToken.None);
                context.Response.Close();
                return new BrowserResult { ResultType = BrowserResultType.Success, Response = answer };
            }
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return new BrowserResult { ResultType = BrowserResultType.Timeout, Error = "timeout" };
        }
        catch (OperationCanceledException)
        {
            return new BrowserResult { ResultType = BrowserResultType.UserCancel, Error = "cancelled" };
        }
    }

    public void Dispose() => _listener.Close();

    private static bool IsProviderAnswer(System.Collections.Specialized.NameValueCollection query) =>
        !string.IsNullOrEmpty(query["code"]) || !string.IsNullOrEmpty(query["error"]);

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
