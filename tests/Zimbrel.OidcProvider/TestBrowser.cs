using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Web;

namespace Zimbrel.OidcProvider;

/// <summary>
/// What the tests use in place of a person at a browser: following an address's redirects to
/// their end (the app's loopback listener), and, for tests of the server alone, a whole
/// authorization-code sign-in with PKCE of the test client, without an app.
/// </summary>
public static class TestBrowser
{
    /// <summary>Opens <paramref name="address"/> and follows its redirects; the last page's status and text.</summary>
    public static async Task<(HttpStatusCode Status, string Text)> FollowAsync(string address, CancellationToken cancel = default)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        using var response = await http.GetAsync(address, cancel);
        return (response.StatusCode, await response.Content.ReadAsStringAsync(cancel));
    }

    /// <summary>The tokens of a whole sign-in of the test user, the redirect answered by nobody.</summary>
    public static async Task<Tokens> SignInAsync(TestProvider provider, string scope = "openid email profile offline_access")
    {
        var verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        var challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        const string redirect = "http://127.0.0.1:9/";
        var query = HttpUtility.ParseQueryString(string.Empty);
        query["client_id"] = TestProvider.ClientId;
        query["redirect_uri"] = redirect;
        query["response_type"] = "code";
        query["scope"] = scope;
        query["state"] = "s";
        query["nonce"] = "n";
        query["code_challenge"] = challenge;
        query["code_challenge_method"] = "S256";
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        using var authorized = await http.GetAsync($"{provider.Issuer}connect/authorize?{query}");
        var location = authorized.Headers.Location ?? throw new InvalidOperationException($"No redirect: {authorized.StatusCode}");
        var code = HttpUtility.ParseQueryString(location.Query)["code"]
            ?? throw new InvalidOperationException("No code in " + location);
        return await TokenAsync(provider, new()
        {
            ["grant_type"] = "authorization_code",
            ["client_id"] = TestProvider.ClientId,
            ["code"] = code,
            ["redirect_uri"] = redirect,
            ["code_verifier"] = verifier,
        });
    }

    /// <summary>New tokens for a refresh token.</summary>
    public static Task<Tokens> RefreshAsync(TestProvider provider, string refreshToken) => TokenAsync(provider, new()
    {
        ["grant_type"] = "refresh_token",
        ["client_id"] = TestProvider.ClientId,
        ["refresh_token"] = refreshToken,
    });

    private static async Task<Tokens> TokenAsync(TestProvider provider, Dictionary<string, string> form)
    {
        using var http = new HttpClient();
        using var response = await http.PostAsync($"{provider.Issuer}connect/token", new FormUrlEncodedContent(form));
        var text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"The token endpoint said {response.StatusCode}: {text}");
        using var json = JsonDocument.Parse(text);
        return new Tokens(json.RootElement.GetProperty("id_token").GetString()!,
            json.RootElement.TryGetProperty("refresh_token", out var refresh) ? refresh.GetString() : null);
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public sealed record Tokens(string IdToken, string? RefreshToken);
}
