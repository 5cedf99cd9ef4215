/*
 * Builds a populated server and a matching local store, so the hub can start as if its player had
 * used it for a long time. CreateAsync starts the server, then PrepareAsync registers the player,
 * funds it, makes the withdrawals and writes the store. That order is needed: funding uses the
 * user id that registration returns, and the withdrawals spend the funded coins. The form posts go
 * through CallAsync, which throws on a reported error, so a world is returned only when they were
 * all accepted. The caller owns the world and disposes it to stop the server and delete both
 * folders.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Zimbrel.Engine.Hosting;
using Zimbrel.Hub;
using Zimbrel.RewardServer;
using Zimbrel.Server;
using Zimbrel.Store;

namespace Zimbrel.Bench.Hub;

/// <summary>
/// The world the hub runs in: the real reward server on a loopback port with a fresh database, a
/// registered player with coins and past withdrawals made the way the app makes them, and an app
/// data folder whose store holds that player and points at the server.
/// </summary>
internal sealed class HubWorld : IAsyncDisposable
{
    /// <summary>
    /// Given to the server in its options and sent back as the bearer token in FundAsync, so both
    /// uses must share this constant.
    /// </summary>
    private const string OperatorToken = "bench-operator-token";
    public const string Email = "bench.player@example.org";
    public const string GoogleUserId = "g-bench-player";

    private readonly string _serverFolder;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };

    private HubWorld(RunningRewardServer server, string serverFolder, AppFolders folders)
    {
        _serverFolder = serverFolder;
        Server = server;
        Folders = folders;
    }

    public RunningRewardServer Server { get; }

    public AppFolders Folders { get; }

    public int Balance { get; private set; }

    /// <summary>Starts the server and makes a player with <paramref name="withdrawals"/> past withdrawals and <paramref name="coins"/> left.</summary>
    public static async Task<HubWorld> CreateAsync(int withdrawals, int coins)
    {
        var root = Directory.CreateTempSubdirectory("zimbrel-bench-hub-server-").FullName;
        // Port 0 lets the system pick a free port, so the address is known only after the start
        // and is read from Server.BaseAddress from then on.
        var options = new RewardServerOptions { Urls = "http://127.0.0.1:0", DataFolder = root, OperatorToken = OperatorToken };
        // The setting follows the number of withdrawals but stays at 100 or more: 500 withdrawals
        // give "500", 20 give "100".
        options.Settings["RewardServer:HistoryRows"] = Math.Max(100, withdrawals).ToString(CultureInfo.InvariantCulture);
        var server = await RewardServerHost.StartAsync(options);
        var world = new HubWorld(server, root, AppFolders.InDataFolder(Path.Combine(Path.GetTempPath(), "zimbrel-bench-hub-app", Guid.NewGuid().ToString("N"))));
        await world.PrepareAsync(withdrawals, coins);
        return world;
    }

    private async Task PrepareAsync(int withdrawals, int coins)
    {
        var registered = await CallAsync(ServerConstants.ENDPOINT_REGISTRATION,
        [
            (ServerConstants.FIELD_DISPLAY_NAME, "Bench Player"),
            (ServerConstants.FIELD_EMAIL, Email),
            (ServerConstants.FIELD_MOBILE_NUMBER, "9876543210"),
            (ServerConstants.FIELD_DEVICE_ID, "bench-device"),
            (ServerConstants.FIELD_EMPTY, string.Empty),
            (ServerConstants.FIELD_GOOGLE_USER_ID, GoogleUserId),
            (ServerConstants.FIELD_REFERRAL_CODE, "0"),
            (ServerConstants.FIELD_ZERO, "0"),
        ]);
        // The new user is the first entry of the result array; its id is used for funding and for
        // the stored user row.
        var user = registered["result"]![0]!;
        var userId = user["userid"]!.GetValue<int>();

        // Budgets 1000 coins for each withdrawal on top of what must remain: 500 withdrawals and
        // 12500 coins need 512500. A change of the plan used below has to keep this factor in
        // step.
        await FundAsync(userId, (withdrawals * 1000) + coins);
        for (var i = 0; i < withdrawals; i++)
        {
            // Awaited one at a time, so the withdrawals reach the server in order. The index makes
            // each mobile number different yet ten digits long: 9123400000 for the first,
            // 9123400499 for the 500th.
            await CallAsync(ServerConstants.ENDPOINT_WITHDRAW_COINS,
            [
                (ServerConstants.FIELD_EMAIL, Email),
                (ServerConstants.FIELD_GOOGLE_USER_ID, GoogleUserId),
                (ServerConstants.FIELD_PLAN_ID, "1"),
                (ServerConstants.FIELD_MOBILE_NUMBER, "9" + (123400000 + i).ToString(CultureInfo.InvariantCulture)),
            ]);
        }

        // Set from the requested amount and not read back from the server, so it relies on the
        // budget above matching what the withdrawals cost.
        Balance = coins;
        // Disposed when this method ends, which is before CreateAsync hands out the world, so the
        // runtime opens the store after this writer has finished with it.
        using var store = new DataService(GameController.DATABASE_NAME, Folders);
        store.CreateDB();
        // The address holds the port picked at start, so it can only be written now. It is
        // encrypted with the same passphrase that CallAsync decrypts with.
        store.HandleSecurites(ApiService.Encrypt(Server.BaseAddress.ToString(), AppSettings.Current.Passphrase));
        store.InsertUser(new TblUser
        {
            userid = userId,
            gooleuserid = GoogleUserId,
            username = "Bench Player",
            emailid = Email,
            mobilenumber = "9876543210",
            refalcode = user["refalcode"]?.ToString() ?? "BENCH",
            finalbalace = coins,
        });
    }

    // An install reward of the wanted size: the operator offers an app, the app reports it installed.
    private async Task FundAsync(int userId, int coins)
    {
        // Operator calls send JSON with a bearer token, unlike the encoded form posts of
        // CallAsync, so this request is built by hand.
        using var request = new HttpRequestMessage(HttpMethod.Put, new Uri(Server.BaseAddress, "operator/offers"))
        {
            Content = JsonContent.Create(new JsonArray(new JsonObject
            {
                ["package"] = "org.bench.fund",
                ["name"] = "Fund",
                ["url"] = "https://example.org/fund",
                ["coins"] = coins,
            })),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", OperatorToken);
        using (var response = await _http.SendAsync(request))
        {
            response.EnsureSuccessStatusCode();
        }

        // The package, name and link repeat those of the offer just made; keep the two in step.
        await CallAsync(ServerConstants.ENDPOINT_SAVE_USER_APP,
        [
            (ServerConstants.FIELD_USER_ID, userId.ToString(CultureInfo.InvariantCulture)),
            (ServerConstants.FIELD_GOOGLE_USER_ID, GoogleUserId),
            (ServerConstants.FIELD_PACKAGE, "org.bench.fund"),
            (ServerConstants.FIELD_APP_NAME, "Fund"),
            (ServerConstants.FIELD_APP_LINK, "https://example.org/fund"),
        ]);
    }

    // A call as the app makes it: decrypted field names, hex values, the decrypted endpoint after the base URL.
    private async Task<JsonNode> CallAsync(string endpoint, (string Field, string Value)[] fields)
    {
        var passphrase = AppSettings.Current.Passphrase;
        var form = fields.Select(f => new KeyValuePair<string, string>(ApiService.Decrypt(f.Field, passphrase), ApiService.StringToHex(f.Value)));
        using var content = new FormUrlEncodedContent(form);
        using var response = await _http.PostAsync(new Uri(Server.BaseAddress, ApiService.Decrypt(endpoint, passphrase)), content);
        var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        // The body is read before the HTTP status is checked, so that the exception can carry the
        // server's own code and message. Success needs both a success status and code 0.
        var code = reply["errorResult"]![0]!["errorcode"]!.GetValue<int>();
        if (!response.IsSuccessStatusCode || code != 0)
        {
            throw new InvalidOperationException($"{endpoint}: HTTP {(int)response.StatusCode}, code {code}: {reply["errorResult"]![0]!["errormsg"]}");
        }

        return reply;
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        // The server is stopped before the folders are deleted, since its database lives in one of
        // them.
        await Server.DisposeAsync();
        foreach (var folder in new[] { _serverFolder, Folders.DataFolder })
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder is harmless.
            }
        }
    }
}
