/*
 * Runs the console under two operator settings, each with its own server: one without an operator
 * token, where pages and sign-in are refused, and one that admits operators from other machines
 * through a trusted proxy.
 */
using System.Net;

namespace Zimbrel.Console.Tests;

/// <summary>The console follows the operator settings: off without a token, open to other machines only when allowed.</summary>
public sealed class ConsoleReachTests(NoTokenServerFixture off, ConsoleReachTests.RemoteAllowedFixture remote)
    : IClassFixture<NoTokenServerFixture>, IClassFixture<ConsoleReachTests.RemoteAllowedFixture>
{
    /// <summary>
    /// Posts a sign-in as well as fetching the page, so that the console is shown to refuse new
    /// sessions and not only to hide its pages.
    /// </summary>
    [Theory]
    [InlineData("console/signin")]
    [InlineData("console/")]
    public async Task Without_an_operator_token_the_console_is_off(string path)
    {
        using var client = new ConsoleClient(off.Server.BaseAddress);

        var page = await client.GetAsync(path);
        var signIn = await client.PostAsync("console/signin", ("token", ""));

        Assert.Equal(HttpStatusCode.Forbidden, page.Status);
        Assert.Contains("The console is off: no operator token is configured.", page.Text);
        Assert.Equal(HttpStatusCode.Forbidden, signIn.Status);
    }

    [Fact]
    public async Task With_remote_operators_allowed_a_client_from_elsewhere_signs_in_and_works()
    {
        // Binding to the trusted proxy's address makes the server believe the forwarded header, so
        // the client counts as 203.0.113.9. The same caller gets 403 in ConsoleGuardTests, whose
        // fixture does not set OperatorAllowRemote.
        using var client = new ConsoleClient(remote.Server.BaseAddress, IPAddress.Parse(RemoteAllowedFixture.Proxy));
        client.Headers.Add("X-Forwarded-For", "203.0.113.9");

        var signIn = await client.SignInAsync(ServerFixture.Token);
        var overview = await client.GetAsync("console/");

        Assert.Equal(HttpStatusCode.Redirect, signIn.Status);
        Assert.Equal(HttpStatusCode.OK, overview.Status);
    }

    /// <summary>A server behind a trusted proxy on 127.0.0.2 that lets operators in from other machines.</summary>
    public sealed class RemoteAllowedFixture : ServerFixture
    {
        /// <summary>
        /// Must stay the address the test's client binds to; otherwise the forwarded address would
        /// come from an untrusted peer.
        /// </summary>
        public const string Proxy = "127.0.0.2";

        protected override void Configure(RewardServerOptions options)
        {
            options.Settings["RewardServer:TrustedProxies"] = Proxy;
            options.Settings["RewardServer:OperatorAllowRemote"] = "true";
        }
    }
}
