/*
 * Checks that app calls are answered only with a valid id token of the account they name. Call and
 * Send post a form with an optional bearer token and return the HTTP status with the parsed reply;
 * Register and Registered build on them to set up players. TokenOf turns a kind from BadTokens
 * into a spoiled token for the refusal test. The later tests start servers of their own to check
 * where trusted keys come from: a key file in either format, a file written after the start, and
 * no keys at all.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.IdentityModel.Tokens;

namespace Zimbrel.RewardServer.Tests;

/// <summary>Proof of identity: every app call carries the sign-in's id token, checked against the account.</summary>
public sealed class IdTokenTests(IdTokenServerFixture fixture) : IClassFixture<IdTokenServerFixture>
{
    /// <summary>
    /// The server is not given the public half of this key, so a token signed with it must fail the
    /// signature check.
    /// </summary>
    private static readonly ECDsa _otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    private Task<(HttpStatusCode Status, JsonNode Reply)> Call(string? token, string label, params (string Role, string Value)[] fields) =>
        Send(fixture.App.Http, token, label, fields);

    /// <summary>An app call with the token, to the server behind <paramref name="http"/>.</summary>
    private async Task<(HttpStatusCode Status, JsonNode Reply)> Send(HttpClient http, string? token, string label, params (string Role, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, fixture.App.PathOf(label))
        {
            Content = new StringContent(fixture.App.Form(fields), Encoding.ASCII, "application/x-www-form-urlencoded"),
        };
        // A null token leaves the header out altogether, which is the "none" case.
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!);
    }

    /// <summary>
    /// Every player registers with the same mobile number, so a limit of one account per mobile on
    /// this server would make the second registration fail. The device id differs by Google id.
    /// </summary>
    private Task<(HttpStatusCode Status, JsonNode Reply)> Register(Player p, string? token) =>
        Call(token, "Registration", ("displayName", p.Name), ("email", p.Email), ("mobileNumber", "9876543210"),
            ("deviceId", "device-" + p.GoogleUserId), ("empty", ""), ("googleUserId", p.GoogleUserId), ("referralCode", "0"), ("zero", "0"));

    /// <summary>
    /// Registers a new player with a valid token and returns the user id, which SaveUserApp and
    /// GetAds take in place of the e-mail. The assertion keeps a failed setup from being mistaken
    /// for a refusal later.
    /// </summary>
    private async Task<(Player Player, long UserId)> Registered()
    {
        var p = Player.New();
        var (status, reply) = await Register(p, fixture.IdToken(p));
        Assert.Equal((HttpStatusCode.OK, 0), (status, Reply.Code(reply)));
        return (p, reply["result"]![0]!["userid"]!.GetValue<long>());
    }

    /// <summary>
    /// Each name needs an arm in TokenOf, which throws for an unknown kind.
    /// </summary>
    public static TheoryData<string> BadTokens => new()
    {
        "none", "garbage", "signed by another key", "another issuer", "another audience", "expired",
        "another player's subject", "another player's e-mail", "no signature",
    };

    /// <summary>
    /// The kinds built by IdToken start from a valid token of p and spoil one part. The expired one
    /// ended ten minutes ago and is dated five minutes before that, so its times stay in order. The
    /// unsigned one keeps header and payload and ends in a dot, which leaves the signature part
    /// empty.
    /// </summary>
    private string? TokenOf(string kind, Player p, Player other) => kind switch
    {
        "none" => null,
        "garbage" => "not.a.token",
        "signed by another key" => fixture.IdToken(p, key: _otherKey),
        "another issuer" => fixture.IdToken(p, issuer: "https://accounts.google.com"),
        "another audience" => fixture.IdToken(p, audience: "someone-else"),
        "expired" => fixture.IdToken(p, expiresIn: TimeSpan.FromMinutes(-10)),
        "another player's subject" => fixture.IdToken(p, subject: other.GoogleUserId),
        "another player's e-mail" => fixture.IdToken(p, email: other.Email),
        "no signature" => string.Join('.', fixture.IdToken(p).Split('.')[..2]) + ".",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task A_call_without_a_valid_token_of_the_account_is_refused_with_401_and_changes_nothing(string kind)
    {
        var (victim, victimId) = await Registered();
        var (attacker, _) = await Registered();
        // The attacker's token is used on the victim's account. For "another player's subject" it
        // carries the victim's Google id but the attacker's e-mail, so a match on one of the two
        // must not be enough.
        var token = TokenOf(kind, attacker, victim);
        var stranger = Player.New();

        var login = await Call(token, "Login", ("email", victim.Email), ("googleUserId", victim.GoogleUserId));
        var claim = await Call(token, "GetCoins", ("email", victim.Email), ("googleUserId", victim.GoogleUserId), ("score", "100"));
        var install = await Call(token, "SaveUserApp", ("userId", $"{victimId}"), ("googleUserId", victim.GoogleUserId),
            ("package", "org.zimbrel.sudoku"), ("appName", "x"), ("appLink", "https://example.org"));
        // This call claims to be the stranger, so the borrowed subject or e-mail has to be the
        // stranger's.
        var registration = await Register(stranger, TokenOf(kind, attacker, stranger));

        Assert.All(new[] { login, claim, install, registration }, r =>
        {
            Assert.Equal(HttpStatusCode.Unauthorized, r.Status);
            Assert.Equal(10, Reply.Code(r.Reply));
            Assert.False(string.IsNullOrWhiteSpace(Reply.Message(r.Reply)));
        });
        // An accepted claim of score 100 gives a balance of 12, as the holder's test below shows,
        // so 0 means the refused claim paid nothing.
        var state = await Call(fixture.IdToken(victim), "GetUserTask", ("email", victim.Email), ("googleUserId", victim.GoogleUserId));
        Assert.Equal(0, Reply.Balance(state.Reply));
        // The stranger's own valid token passes with 200, but code 1 says there is no account, so
        // the refused registration created none.
        Assert.Equal(HttpStatusCode.OK, (await Call(fixture.IdToken(stranger), "Login", ("email", stranger.Email), ("googleUserId", stranger.GoogleUserId))).Status);
        Assert.Equal(1, Reply.Code((await Call(fixture.IdToken(stranger), "Login", ("email", stranger.Email), ("googleUserId", stranger.GoogleUserId))).Reply));
    }

    [Fact]
    public async Task The_holder_s_own_token_opens_every_call_of_their_account()
    {
        var (p, id) = await Registered();
        var token = fixture.IdToken(p);

        // The calls run in this order, and the balance check below picks GetCoins by its index 1,
        // so a call added before it would shift that. The upper-case e-mail must still match the
        // token's address.
        var replies = new[]
        {
            await Call(token, "Login", ("email", p.Email.ToUpperInvariant()), ("googleUserId", p.GoogleUserId)),
            await Call(token, "GetCoins", ("email", p.Email), ("googleUserId", p.GoogleUserId), ("score", "100")),
            await Call(token, "GetAds", ("googleUserId", p.GoogleUserId), ("userId", $"{id}")),
            await Call(token, "GetPlans"),
            await Call(token, "GetHistory", ("email", p.Email), ("googleUserId", p.GoogleUserId)),
        };

        Assert.All(replies, r => Assert.Equal((HttpStatusCode.OK, 0), (r.Status, Reply.Code(r.Reply))));
        Assert.Equal(12, Reply.Balance(replies[1].Reply));
    }

    public static TheoryData<string> KeyFileKinds => new() { "pem", "jwks" };

    [Theory]
    [MemberData(nameof(KeyFileKinds))]
    public async Task A_deployed_server_trusts_the_issuer_keys_of_its_key_file(string kind)
    {
        var folder = Directory.CreateTempSubdirectory("zimbrel-keyfile-").FullName;
        var keyFile = Path.Combine(folder, "issuer-keys");
        var publicKey = new ECDsaSecurityKey(ECDsa.Create(fixture.Key.ExportParameters(includePrivateParameters: false))) { KeyId = "k1" };
        // The file name has no extension and the options name no format, so the server has to tell
        // PEM from JWKS by the content.
        await File.WriteAllTextAsync(keyFile, kind == "pem"
            ? fixture.Key.ExportSubjectPublicKeyInfoPem()
            : $"{{\"keys\":[{System.Text.Json.JsonSerializer.Serialize(JsonWebKeyConverter.ConvertFromECDsaSecurityKey(publicKey))}]}}");
        await using (var server = await RewardServerHost.StartAsync(IdTokenServerFixture.KeyFileOptions(folder, keyFile)))
        {
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            var p = Player.New();

            var (status, reply) = await Send(http, fixture.IdToken(p), "Login", ("email", p.Email), ("googleUserId", p.GoogleUserId));

            Assert.Equal(HttpStatusCode.OK, status);
            // Code 1 means the token passed and no account was found, as this player never
            // registered.
            Assert.Equal(1, Reply.Code(reply));
        }
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task A_key_file_the_issuer_writes_after_the_server_started_is_taken_up()
    {
        var folder = Directory.CreateTempSubdirectory("zimbrel-latekey-").FullName;
        var keyFile = Path.Combine(folder, "issuer.pub.pem");
        // The key file does not exist yet; the server must start all the same and refuse tokens
        // until the file is there.
        await using (var server = await RewardServerHost.StartAsync(IdTokenServerFixture.KeyFileOptions(folder, keyFile)))
        {
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            var p = Player.New();
            async Task<HttpStatusCode> Login() =>
                (await Send(http, fixture.IdToken(p), "Login", ("email", p.Email), ("googleUserId", p.GoogleUserId))).Status;

            var before = await Login();
            await File.WriteAllTextAsync(keyFile, fixture.Key.ExportSubjectPublicKeyInfoPem());
            var after = before;
            // Waits up to 50 rounds of 100 ms for the server to read the new file and stops at the
            // first accepted login.
            for (var i = 0; i < 50 && after != HttpStatusCode.OK; i++)
            {
                await Task.Delay(100);
                after = await Login();
            }

            Assert.Equal((HttpStatusCode.Unauthorized, HttpStatusCode.OK), (before, after));
        }
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task Requiring_id_tokens_without_trusted_keys_refuses_to_start_and_names_the_setting()
    {
        var options = ServerFixture.OnTestStore(new RewardServerOptions { DataFolder = Directory.CreateTempSubdirectory("zimbrel-nokeys-").FullName });
        options.Settings["RewardServer:RequireIdToken"] = "true";
        options.Settings["RewardServer:IdTokenAudience"] = IdTokenServerFixture.Audience;
        // Plain http off loopback: its published keys could be anyone's, so they are no trust either.
        options.Settings["RewardServer:IdTokenIssuer"] = "http://issuer.test";

        // Neither a key file nor a PEM key is set here. StartAsync throws, so there is no server
        // to dispose before the folder is deleted.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => RewardServerHost.StartAsync(options));

        Assert.Contains("IdTokenKeyFile", error.Message);
        Directory.Delete(options.DataFolder, recursive: true);
    }
}
