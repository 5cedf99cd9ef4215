using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// The standalone server's console log, as an operator's collector reads it: one event a line in
/// the chosen format with a UTC timestamp, and none of the secrets it was given or sent. Built
/// with POSTGRES, the server runs on a database of the throwaway cluster whose connection string
/// carries a password too.
/// </summary>
public sealed class ConsoleLogTests
{
    private const string OperatorToken = "operator-secret-7f3a9c21d4";
    private const string WrongToken = "wrong-secret-55e1b0c9aa";
    private const string DatabasePassword = "pg-secret-c0ffee42";

    public static TheoryData<string> Formats => new() { "simple", "json" };

    [Theory]
    [MemberData(nameof(Formats))]
    public async Task A_run_with_secrets_logs_one_line_per_event_in_UTC_and_none_of_the_secrets(string format)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var player = Player.New("Logged");
        var idToken = IdToken(key, player);
        var output = new List<string>();
        var settings = new Dictionary<string, string>
        {
            ["RequireIdToken"] = "true",
            ["IdTokenIssuer"] = "https://issuer.test",
            ["IdTokenAudience"] = "web-client.test",
            ["IdTokenKeyPem"] = key.ExportSubjectPublicKeyInfoPem(),
        };
#if POSTGRES
        // The throwaway cluster trusts local connections, so the password is carried but never asked for.
        settings["Store"] = "postgresql";
        settings["PostgresConnectionString"] = Zimbrel.PostgresHarness.TempPostgres.Shared.CreateDatabase("log_" + Guid.NewGuid().ToString("N"))
            + $";Password={DatabasePassword}";
#endif
        await using (var server = await ServerProcess.StartAsync(4096, settings, new Dictionary<string, string>
                     {
                         ["RewardServer__OperatorToken"] = OperatorToken,
                         ["Logging__Console__FormatterName"] = format,
                     }))
        {
            using var app = new AppClient(server.BaseAddress);
            app.Http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", idToken);
            await app.RegisteredAsync(player);
            Assert.Equal(0, Reply.Code(await app.ClaimAsync(player, "30")));
            // A call whose token is refused, and operator calls with the right and a wrong token.
            app.Http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", idToken[..^4] + "AAAA");
            Assert.Equal(HttpStatusCode.Unauthorized, (await app.SendAsync("GetCoins",
                ("email", player.Email), ("googleUserId", player.GoogleUserId), ("score", "30"))).Status);
            using var op = new HttpClient { BaseAddress = server.BaseAddress };
            foreach (var (token, status) in new[] { (OperatorToken, HttpStatusCode.OK), (WrongToken, HttpStatusCode.Unauthorized) })
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, $"operator/withdrawals?token={token}");
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                Assert.Equal(status, (await op.SendAsync(request)).StatusCode);
            }
            Assert.Equal(0, await server.TerminateAsync(TimeSpan.FromSeconds(30)));
            output.AddRange(server.Output);
        }

        Assert.Contains(output, l => l.Contains("GetCoins", StringComparison.Ordinal) && l.Contains("status=401", StringComparison.Ordinal));
        Assert.Contains(output, l => l.Contains("/operator/withdrawals", StringComparison.Ordinal));
        AssertNoSecret(output, OperatorToken, WrongToken, DatabasePassword, idToken, idToken.Split('.')[1], idToken.Split('.')[2]);
        foreach (var line in output)
            AssertEventLine(line, format);
    }

    [Fact]
    public async Task A_database_that_cannot_be_reached_is_reported_without_its_password()
    {
        var failure = await Assert.ThrowsAnyAsync<Exception>(() => ServerProcess.StartAsync(4096, new Dictionary<string, string>
        {
            ["Store"] = "postgresql",
            // Nothing listens on port 1 of the loopback address.
            ["PostgresConnectionString"] = $"Host=127.0.0.1;Port=1;Database=zimbrel;Username=zimbrel;Password={DatabasePassword};Timeout=2",
        }));
        Assert.Contains("127.0.0.1", failure.Message);
        AssertNoSecret(failure.Message.Split('\n'), DatabasePassword);
    }

    private static void AssertNoSecret(IEnumerable<string> lines, params string[] secrets)
    {
        foreach (var line in lines)
        {
            foreach (var secret in secrets)
                Assert.False(line.Contains(secret, StringComparison.Ordinal), $"a secret reached the log: {line}");
        }
    }

    /// <summary>A whole event on one line, its timestamp in UTC.</summary>
    private static void AssertEventLine(string line, string format)
    {
        string stamp;
        if (format == "json")
        {
            using var json = JsonDocument.Parse(line);
            Assert.True(json.RootElement.TryGetProperty("LogLevel", out _), line);
            stamp = json.RootElement.GetProperty("Timestamp").GetString()!;
        }
        else
        {
            stamp = line.Split(' ')[0];
            Assert.Matches(@"^\S+ (trce|dbug|info|warn|fail|crit): \S+\[\d+\] ", line);
        }
        Assert.True(DateTimeOffset.TryParseExact(stamp, "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal, out var at), $"not a UTC timestamp: {line}");
        Assert.InRange(at, DateTimeOffset.UtcNow.AddMinutes(-10), DateTimeOffset.UtcNow.AddMinutes(1));
    }

    private static string IdToken(ECDsa key, Player p) => new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
    {
        Issuer = "https://issuer.test",
        Audience = "web-client.test",
        Claims = new Dictionary<string, object> { ["sub"] = p.GoogleUserId, ["email"] = p.Email },
        Expires = DateTime.UtcNow.AddHours(1),
        IssuedAt = DateTime.UtcNow,
        SigningCredentials = new SigningCredentials(new ECDsaSecurityKey(key), SecurityAlgorithms.EcdsaSha256),
    });
}
