using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Zimbrel.RewardServer.Tests;

/// <summary>Coin claims as the app sends them: the form, and the round's Idempotency-Key header when given.</summary>
public static class KeyedClaims
{
    public static string NewKey() => Guid.NewGuid().ToString("N");

    /// <summary>Posts a claim with <paramref name="keys"/> as its Idempotency-Key header values (none: no header); HTTP 200 required.</summary>
    public static async Task<JsonNode> ClaimAsync(this AppClient app, Player p, int score, params string[] keys)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, app.PathOf("GetCoins"))
        {
            Content = new StringContent(
                app.Form(("email", p.Email), ("googleUserId", p.GoogleUserId), ("score", score.ToString(System.Globalization.CultureInfo.InvariantCulture))),
                Encoding.ASCII, "application/x-www-form-urlencoded"),
        };
        if (keys.Length > 0)
            request.Headers.TryAddWithoutValidation("Idempotency-Key", keys);
        using var response = await app.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"HTTP {(int)response.StatusCode}: {text}");
        return JsonNode.Parse(text)!;
    }

    /// <summary>The coins the reply says the claim paid.</summary>
    public static int Coins(JsonNode reply) => reply["result"]![0]!["coins"]!.GetValue<int>();
}
