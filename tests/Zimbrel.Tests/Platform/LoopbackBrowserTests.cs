using System.Net;
using System.Net.Sockets;
using System.Text;
using Duende.IdentityModel.OidcClient.Browser;
using Zimbrel.Platform;

namespace Zimbrel.Tests.Platform;

/// <summary>
/// The loopback listener against callers other than the provider's redirect: a request that carries
/// neither a code nor an error is no answer, one that holds a half-sent request open does not keep
/// the real answer out, and the listener is on 127.0.0.1 only
/// and gone once the sign-in ends, whichever way it ended.
/// </summary>
public sealed class LoopbackBrowserTests
{
    private static BrowserOptions Options(LoopbackBrowser browser, TimeSpan timeout) =>
        new("https://issuer.test/authorize?state=s1", browser.RedirectUri) { Timeout = timeout };

    [Fact]
    public async Task A_caller_that_never_finishes_its_request_does_not_keep_the_answer_out()
    {
        using var browser = new LoopbackBrowser(new ScriptedUrlOpener());
        var answer = browser.InvokeAsync(Options(browser, TimeSpan.FromSeconds(30)));
        var port = new Uri(browser.RedirectUri).Port;
        using var slow = new TcpClient();
        await slow.ConnectAsync(IPAddress.Loopback, port);
        await slow.GetStream().WriteAsync(Encoding.ASCII.GetBytes("GET /?code=slow&state=s1 HTTP/1.1\r\nHost: 127.0.0.1\r\n"));

        using var http = new HttpClient();
        using var page = await http.GetAsync(browser.RedirectUri + "?code=c1&state=s1").WaitAsync(TimeSpan.FromSeconds(10));
        var result = await answer.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(BrowserResultType.Success, result.ResultType);
        Assert.Contains("code=c1", result.Response, StringComparison.Ordinal);
        Assert.Contains("go back to the game", await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("favicon.ico")]
    [InlineData("?utm_source=another-tab")]
    [InlineData("?state=s1")]
    public async Task A_request_that_is_no_answer_of_the_provider_leaves_the_listener_waiting_for_one(string stray)
    {
        using var browser = new LoopbackBrowser(new ScriptedUrlOpener());
        var answer = browser.InvokeAsync(Options(browser, TimeSpan.FromSeconds(30)));
        using var http = new HttpClient();

        using var refused = await http.GetAsync(browser.RedirectUri + stray);
        Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
        (await http.GetAsync(browser.RedirectUri + "?error=access_denied&state=s1")).Dispose();
        var result = await answer.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(BrowserResultType.Success, result.ResultType);
        Assert.EndsWith("?error=access_denied&state=s1", result.Response, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("timeout")]
    [InlineData("cancel")]
    [InlineData("answer")]
    public async Task The_listener_is_closed_once_the_sign_in_ends(string ending)
    {
        var browser = new LoopbackBrowser(new ScriptedUrlOpener());
        var port = new Uri(browser.RedirectUri).Port;
        using var cancel = new CancellationTokenSource();
        using (browser)
        {
            var answer = browser.InvokeAsync(Options(browser, ending == "timeout" ? TimeSpan.FromMilliseconds(200) : TimeSpan.FromSeconds(30)), cancel.Token);
            if (ending == "cancel")
                await cancel.CancelAsync();
            if (ending == "answer")
            {
                using var http = new HttpClient();
                (await http.GetAsync(browser.RedirectUri + "?code=c1&state=s1")).Dispose();
            }

            var result = await answer.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(ending switch { "timeout" => BrowserResultType.Timeout, "cancel" => BrowserResultType.UserCancel, _ => BrowserResultType.Success }, result.ResultType);
        }

        using var after = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => after.ConnectAsync(IPAddress.Loopback, port));
        // Nor was it ever on another address of this machine.
        Assert.StartsWith("http://127.0.0.1:", browser.RedirectUri, StringComparison.Ordinal);
    }
}
