/*
 * Checks when the server stops accepting an id token, by logging in over HTTP with tokens that the
 * fixture signs. Login sends the token as a bearer header and returns the status with the parsed
 * reply; LoginStatus keeps only the status. The lifetime cases use the fixture's server, while the
 * key rotation and zero bound tests start servers that read their keys from a file. The players
 * are never registered, so an accepted token gives HTTP 200 with reply code 1, and a refused one
 * gives 401 with code 10.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.IdentityModel.Tokens;

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// How long a verified id token stays good: no longer than its keys stay in the key file, and no
/// token lives longer than the lifetime bound (24 h unless set).
/// </summary>
public sealed class IdTokenRevocationTests(IdTokenServerFixture fixture) : IClassFixture<IdTokenServerFixture>
{
    private static readonly ECDsa _secondKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>A Login of <paramref name="p"/> with the token, to the server behind <paramref name="http"/>.</summary>
    private async Task<(HttpStatusCode Status, JsonNode Reply)> Login(HttpClient http, string token, Player p)
    {
        // Path and form come from the fixture's app client whichever server is called; the
        // BaseAddress of http picks the server.
        using var request = new HttpRequestMessage(HttpMethod.Post, fixture.App.PathOf("Login"))
        {
            Content = new StringContent(fixture.App.Form(("email", p.Email), ("googleUserId", p.GoogleUserId)),
                Encoding.ASCII, "application/x-www-form-urlencoded"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!);
    }

    private async Task<HttpStatusCode> LoginStatus(HttpClient http, string token, Player p) => (await Login(http, token, p)).Status;

    /// <summary>
    /// Only the public parameters are exported, so the key file never holds a private key.
    /// </summary>
    private static string Jwks(params (ECDsa Key, string Id)[] keys) =>
        $"{{\"keys\":[{string.Join(',', keys.Select(k => JsonSerializer.Serialize(JsonWebKeyConverter.ConvertFromECDsaSecurityKey(
            new ECDsaSecurityKey(ECDsa.Create(k.Key.ExportParameters(includePrivateParameters: false))) { KeyId = k.Id }))))}]}}";

    [Fact]
    public async Task A_token_accepted_before_its_key_left_the_key_file_is_refused_afterwards()
    {
        var folder = Directory.CreateTempSubdirectory("zimbrel-rotation-").FullName;
        var keyFile = Path.Combine(folder, "issuer-keys.json");
        await File.WriteAllTextAsync(keyFile, Jwks((fixture.Key, "old"), (_secondKey, "new")));
        await using (var server = await RewardServerHost.StartAsync(IdTokenServerFixture.KeyFileOptions(folder, keyFile)))
        {
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            var p = Player.New();
            // Both tokens last an hour, so a refusal during this test comes from the key change
            // and not from expiry.
            var oldToken = fixture.IdToken(p);
            var newToken = fixture.IdToken(p, key: _secondKey);

            // Twice, so the second answer comes from the remembered check.
            var before = (await LoginStatus(http, oldToken, p), await LoginStatus(http, oldToken, p), await LoginStatus(http, newToken, p));
            await File.WriteAllTextAsync(keyFile, Jwks((_secondKey, "new")));
            var after = HttpStatusCode.OK;
            // Polls for up to 50 rounds of 100 ms, about five seconds plus the calls, as the
            // server may take up the new file with a delay. If it never does, after stays OK and
            // the assertion below fails.
            for (var i = 0; i < 50 && after == HttpStatusCode.OK; i++)
            {
                await Task.Delay(100);
                after = await LoginStatus(http, oldToken, p);
            }

            Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK), before);
            Assert.Equal(HttpStatusCode.Unauthorized, after);
            // The remaining key must still work, and the old token is tried once more to show that
            // its refusal lasts.
            Assert.Equal(HttpStatusCode.OK, await LoginStatus(http, newToken, p));
            Assert.Equal(HttpStatusCode.Unauthorized, await LoginStatus(http, oldToken, p));
        }
        Directory.Delete(folder, recursive: true);
    }

    private const long Hour = 3600;

    /// <summary>
    /// The lifetime is expires minus issued. "exactly the bound" runs from -60 to 86340, which is
    /// 86400 seconds or 24 h, and passes; one second more gives 86401 and is refused. The token
    /// issued an hour ahead lives only 3600 seconds, so its future issue time is what gets it
    /// refused.
    /// </summary>
    public static TheoryData<string, long?, long, HttpStatusCode> Lifetimes => new()
    {
        // what, issued (seconds from now; null: no iat), expires (seconds from now), answer
        { "the sign-in's own hour", 0, Hour, HttpStatusCode.OK },
        { "exactly the bound", -60, (24 * Hour) - 60, HttpStatusCode.OK },
        { "a second over the bound", -60, (24 * Hour) - 59, HttpStatusCode.Unauthorized },
        { "ten years", 0, 10 * 365 * 24 * Hour, HttpStatusCode.Unauthorized },
        { "no issue time", null, Hour, HttpStatusCode.Unauthorized },
        { "issued an hour ahead, living an hour", Hour, 2 * Hour, HttpStatusCode.Unauthorized },
        { "issued within the clock skew", 30, Hour, HttpStatusCode.OK },
    };

    [Theory]
    [MemberData(nameof(Lifetimes))]
    public async Task A_token_living_longer_than_the_bound_is_refused_like_any_bad_token(string what, long? issued, long expires, HttpStatusCode expected)
    {
        var p = Player.New();
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // A null issued makes the sum null too, and TimedIdToken then leaves out the iat claim.
        var token = fixture.TimedIdToken(p, now + issued, now + expires);

        var (status, reply) = await Login(fixture.App.Http, token, p);

        Assert.True(expected == status, $"{what}: HTTP {(int)status}");
        Assert.Equal(expected == HttpStatusCode.OK ? 1 : 10, Reply.Code(reply));
    }

    [Fact]
    public async Task A_lifetime_bound_of_0_takes_tokens_of_any_lifetime()
    {
        var folder = Directory.CreateTempSubdirectory("zimbrel-nobound-").FullName;
        var keyFile = Path.Combine(folder, "issuer.pub.pem");
        await File.WriteAllTextAsync(keyFile, fixture.Key.ExportSubjectPublicKeyInfoPem());
        var options = IdTokenServerFixture.KeyFileOptions(folder, keyFile);
        options.Settings["RewardServer:IdTokenMaxLifetimeHours"] = "0";
        await using (var server = await RewardServerHost.StartAsync(options))
        {
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            var p = Player.New();
            var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

            // Both tokens are of kinds that the Lifetimes cases show refused under the default
            // bound: ten years of life, and no issue time to measure a lifetime from.
            Assert.Equal(HttpStatusCode.OK, await LoginStatus(http, fixture.TimedIdToken(p, now, now + (10 * 365 * 24 * Hour)), p));
            Assert.Equal(HttpStatusCode.OK, await LoginStatus(http, fixture.TimedIdToken(p, null, now + Hour), p));
        }
        Directory.Delete(folder, recursive: true);
    }
}
