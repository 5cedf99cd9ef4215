using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Zimbrel.RewardServer.Config;

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// Speaks to the server as the app does: a form POST with the deployment's field names, every
/// value the lower-case hex of its ASCII text, fields in the order given.
/// </summary>
public sealed class AppClient : IDisposable
{
    private readonly DeploySettings _deploy = DeploySettings.Load(DeploySettings.DefaultPath);

    public AppClient(Uri baseAddress) =>
        Http = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>Speaks through <paramref name="http"/> (e.g. one bound to another loopback address); disposes it.</summary>
    public AppClient(HttpClient http) => Http = http;

    public HttpClient Http { get; }

    public static string Hex(string text) => Convert.ToHexStringLower(Encoding.ASCII.GetBytes(text));

    /// <summary>The path of a call label from the deployment file.</summary>
    public string PathOf(string label) => _deploy.Endpoints[label];

    /// <summary>The wire name of a field role.</summary>
    public string FieldOf(string role) => _deploy.Fields[role];

    /// <summary>Posts the call with its fields (role, plain text) in order and parses the 200 reply.</summary>
    public Task<JsonNode> CallAsync(string label, params (string Role, string Value)[] fields) =>
        PostRawAsync(label, Form(fields));

    /// <summary>Posts a raw form body and requires HTTP 200 with a JSON object.</summary>
    public async Task<JsonNode> PostRawAsync(string label, string body)
    {
        var (status, reply) = await SendRawAsync(label, body);
        Assert.True(status == HttpStatusCode.OK, $"HTTP {(int)status}: {reply.ToJsonString()}");
        return reply;
    }

    /// <summary>Posts a raw form body; the status and the JSON object, whatever the status.</summary>
    public async Task<(HttpStatusCode Status, JsonNode Reply)> SendRawAsync(string label, string body,
        string contentType = "application/x-www-form-urlencoded")
    {
        using var content = new StringContent(body, Encoding.ASCII, contentType);
        using var response = await Http.PostAsync(PathOf(label), content);
        var text = await response.Content.ReadAsStringAsync();
        var reply = JsonNode.Parse(text) as JsonObject ?? throw new Xunit.Sdk.XunitException($"not a JSON object: {text}");
        return (response.StatusCode, reply);
    }

    /// <summary>Like <see cref="CallAsync"/> but returns the status instead of requiring 200.</summary>
    public Task<(HttpStatusCode Status, JsonNode Reply)> SendAsync(string label, params (string Role, string Value)[] fields) =>
        SendRawAsync(label, Form(fields));

    /// <summary>The form body of the fields (role, plain text), each value hex-encoded.</summary>
    public string Form(params (string Role, string Value)[] fields) =>
        string.Join('&', fields.Select(f => $"{FieldOf(f.Role)}={Hex(f.Value)}"));

    public Task<JsonNode> LoginAsync(Player p) => CallAsync("Login", ("email", p.Email), ("googleUserId", p.GoogleUserId));

    public Task<JsonNode> RegisterAsync(Player p, string mobile = "9876543210", string referral = "0", string? device = null) =>
        CallAsync("Registration",
            ("displayName", p.Name), ("email", p.Email), ("mobileNumber", mobile), ("deviceId", device ?? "device-" + p.GoogleUserId),
            ("empty", ""), ("googleUserId", p.GoogleUserId), ("referralCode", referral), ("zero", "0"));

    /// <summary>Registers and returns the user record from the reply.</summary>
    public async Task<JsonNode> RegisteredAsync(Player p, string referral = "0")
    {
        var reply = await RegisterAsync(p, referral: referral);
        Assert.Equal(0, Reply.Code(reply));
        return reply["result"]![0]!;
    }

    public Task<JsonNode> TaskAsync(Player p) => CallAsync("GetUserTask", ("email", p.Email), ("googleUserId", p.GoogleUserId));

    public Task<JsonNode> ClaimAsync(Player p, string score) =>
        CallAsync("GetCoins", ("email", p.Email), ("googleUserId", p.GoogleUserId), ("score", score));

    public Task<JsonNode> WithdrawAsync(Player p, string planId, string account) =>
        CallAsync("WithdrawCoins", ("email", p.Email), ("googleUserId", p.GoogleUserId), ("planId", planId), ("mobileNumber", account));

    public Task<JsonNode> HistoryAsync(Player p) => CallAsync("GetHistory", ("email", p.Email), ("googleUserId", p.GoogleUserId));

    public Task<JsonNode> InstallAsync(Player p, long userId, string package) =>
        CallAsync("SaveUserApp", ("userId", userId.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("googleUserId", p.GoogleUserId), ("package", package), ("appName", "Some App"), ("appLink", "https://example.org/x"));

    public void Dispose() => Http.Dispose();
}
