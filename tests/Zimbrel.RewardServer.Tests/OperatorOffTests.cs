/*
 * Runs each route of OperatorTests.Routes against a server that has no operator token and expects
 * 403 whatever the caller sends.
 */
using System.Net;

namespace Zimbrel.RewardServer.Tests;

/// <summary>The operator functions of a server started without a token.</summary>
public sealed class OperatorOffTests(NoTokenServerFixture fixture) : IClassFixture<NoTokenServerFixture>
{
    [Theory]
    [MemberData(nameof(OperatorTests.Routes), MemberType = typeof(OperatorTests))]
    public async Task Without_a_configured_token_operator_functions_are_off(string method, string path)
    {
        // Even the token that other fixtures accept gets 403, not the 401 of a wrong token.
        foreach (var token in new[] { null, "", ServerFixture.Token })
        {
            var (status, _) = await new OperatorClient(fixture.App.Http, token).SendAsync(new HttpMethod(method), path, new { });
            Assert.Equal(HttpStatusCode.Forbidden, status);
        }
    }
}
