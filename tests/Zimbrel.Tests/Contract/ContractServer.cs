using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Zimbrel.Engine.Networking;
using Zimbrel.RewardServer;
using Zimbrel.Server;
using Zimbrel.Tests.Support;

namespace Zimbrel.Tests.Contract;

/// <summary>
/// The real reward server on a random 127.0.0.1 port with a fresh database in a temporary folder,
/// one per test class, spoken to the way the app's server call task speaks: field names decrypted
/// from the app's constants, values through <see cref="ApiService.StringToHex"/>, the URL the base
/// address followed directly by the decrypted endpoint, the form posted by the engine's
/// <see cref="WebRequest"/>, the reply decoded by <see cref="ApiService.ConvertToObject{T}"/>.
/// </summary>
public class ContractServer : IAsyncLifetime
{
    private const string OperatorToken = "contract-operator-token";

    private readonly TempFolder _folder = new("zimbrel-contract-");
    private HttpClient _operator = null!;

    public RunningRewardServer Server { get; private set; } = null!;

    /// <summary>The temporary folder of this server's files.</summary>
    protected string Folder => _folder.Path;

    /// <summary>Changes the server's settings before it starts.</summary>
    protected virtual void Configure(RewardServerOptions options)
    {
    }

    public async Task InitializeAsync()
    {
        var options = new RewardServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataFolder = _folder.File("server"),
            OperatorToken = OperatorToken,
        };
        // Claims are not paced here: the contract's calls come quicker than play (the pacing has tests of its own).
        options.Settings["RewardServer:MinSecondsPerPoint"] = "0";
        Configure(options);
        Server = await RewardServerHost.StartAsync(options);
        _operator = new HttpClient { BaseAddress = Server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
        _operator.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", OperatorToken);
    }

    public async Task DisposeAsync()
    {
        _operator.Dispose();
        await Server.DisposeAsync();
        _folder.Dispose();
    }

    /// <summary>Posts the call as the app does and returns the body of the HTTP 200 reply.</summary>
    public async Task<string> SendAsync(AppCall call)
    {
        var (failed, status, text) = await PostAsync(call);
        Assert.False(failed, $"{call.Label}: HTTP {status} {text}");
        return text;
    }

    /// <summary>
    /// Posts the call as the app does and returns what its error path reads: whether the request
    /// failed (a network error or an HTTP error status), the status, and the body.
    /// </summary>
    public Task<(bool Failed, int Status, string Text)> PostAsync(AppCall call, string? bearerToken = null) =>
        PostAsync(Server.BaseAddress, call, bearerToken);

    /// <summary>The same, to the reward server at <paramref name="baseAddress"/>.</summary>
    public static async Task<(bool Failed, int Status, string Text)> PostAsync(Uri baseAddress, AppCall call, string? bearerToken = null)
    {
        var passphrase = AppSettings.Current.Passphrase;
        var form = call.Fields
            .Select(f => new KeyValuePair<string, string>(ApiService.Decrypt(f.Field, passphrase), ApiService.StringToHex(f.Value)))
            .ToList();
        var url = baseAddress.ToString() + ApiService.Decrypt(call.Endpoint, passphrase);
        using var request = WebRequest.PostForm(url, form);
        if (bearerToken is not null)
            request.SetRequestHeader("Authorization", "Bearer " + bearerToken);
        await request.Send();
        return (request.IsNetworkError || request.IsHttpError, request.ResponseCode, request.Text);
    }

    /// <summary>Posts the call and decodes the reply into the app's record for its label.</summary>
    public async Task<T> CallAsync<T>(AppCall call)
        where T : class
    {
        var body = await SendAsync(call);
        return ApiService.ConvertToObject<T>(body) ?? throw new Xunit.Sdk.XunitException($"{call.Label}: no {typeof(T).Name} from {body}");
    }

    /// <summary>A new player tagged <paramref name="tag"/>, registered as the sign-in registers.</summary>
    public async Task<ContractPlayer> RegisteredAsync(string tag)
    {
        var player = new ContractPlayer(tag);
        await RegisterAsync(player);
        return player;
    }

    /// <summary>Registers the player as the sign-in does and keeps its server id, as the app stores it.</summary>
    public async Task<UserApiResponce> RegisterAsync(ContractPlayer player, string referralCode = "0")
    {
        var reply = await CallAsync<RegisterResponce>(AppCall.Registration(player, referralCode: referralCode));
        Assert.Equal(0, reply.errorResult![0].errorcode);
        var user = reply.result![0];
        player.UserId = user.userid;
        return user;
    }

    /// <summary>The balance the app would store from the task-state reply.</summary>
    public async Task<int> BalanceAsync(ContractPlayer player)
    {
        var reply = await CallAsync<GetUserTaskResponce>(AppCall.UpdateCoinValue(player));
        Assert.Equal(0, reply.errorResult![0].errorcode);
        return reply.walletEntity![0].walletamount;
    }

    /// <summary>
    /// Gives the player coins through an install reward: the operator adds an offer beside the
    /// seeded ones and the app reports it installed.
    /// </summary>
    public async Task FundAsync(ContractPlayer player, int coins)
    {
        var catalog = await OperatorAsync(HttpMethod.Get, "operator/catalog");
        var package = "org.contract.fund" + Guid.NewGuid().ToString("N")[..8];
        var offers = catalog["offers"]!.AsArray()
            .Select(o => new JsonObject
            {
                ["package"] = o!["package"]!.GetValue<string>(),
                ["name"] = o["name"]!.GetValue<string>(),
                ["url"] = o["url"]!.GetValue<string>(),
                ["coins"] = o["coins"]!.GetValue<int>(),
                ["active"] = o["active"]!.GetValue<bool>(),
            })
            .Append(new JsonObject { ["package"] = package, ["name"] = "Fund", ["url"] = "https://example.org/fund", ["coins"] = coins })
            .ToList();
        await OperatorAsync(HttpMethod.Put, "operator/offers", new JsonArray([.. offers]));
        var reply = await CallAsync<SaveUserAppResponce>(
            AppCall.SaveUserApp(player, new App { package = package, aname = "Fund", url = "https://example.org/fund" }));
        Assert.Equal(0, reply.errorResult![0].errorcode);
    }

    /// <summary>Calls the operator API with the token; requires HTTP 200.</summary>
    public async Task<JsonNode> OperatorAsync(HttpMethod method, string path, JsonNode? body = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body is not null)
            request.Content = JsonContent.Create(body);
        using var response = await _operator.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{method} {path}: {(int)response.StatusCode} {text}");
        return JsonNode.Parse(text)!;
    }

    /// <summary>
    /// Renames a table of the server's database away, so that every statement on it fails as a
    /// server fault, until the result is disposed.
    /// </summary>
    public IDisposable TableAway(string table)
    {
        RenameTable(table, table + "_away");
        return new Mend(() => RenameTable(table + "_away", table));
    }

    private void RenameTable(string from, string to)
    {
        using var connection = new SqliteConnection($"Data Source={Server.DatabasePath};Pooling=False;Default Timeout=10");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"PRAGMA legacy_alter_table = ON; ALTER TABLE {from} RENAME TO {to};";
        command.ExecuteNonQuery();
    }

    private sealed class Mend(Action mend) : IDisposable
    {
        public void Dispose() => mend();
    }
}
