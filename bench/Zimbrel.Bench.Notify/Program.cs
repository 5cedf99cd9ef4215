using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Zimbrel;
using Zimbrel.Bench.Frame;
using Zimbrel.Bench.Notify;
using Zimbrel.Engine.Desktop;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Logging;
using Zimbrel.RewardServer;
using Zimbrel.Scenes;
using Zimbrel.Server;
using Zimbrel.Store;

// The inbox in the real window against the real reward server: push latency from the operator's
// post to the row in the running app's store (200 messages, one at a time), then an inbox of
// 1,000 rows: the time to rebuild its list and the frame time while scrolling it. The last line
// printed is one JSON object with the figures.
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("The notification bench needs a display (run it under xvfb-run).");
    return 1;
}

DebugLog.EchoToStandardError = false;
const string token = "bench-operator-token";
var serverFolder = Directory.CreateTempSubdirectory("zimbrel-bench-notify-server-").FullName;
var appFolder = Directory.CreateTempSubdirectory("zimbrel-bench-notify-app-").FullName;
await using var server = await RewardServerHost.StartAsync(new RewardServerOptions { DataFolder = serverFolder, OperatorToken = token });
using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);

var folders = AppFolders.InDataFolder(appFolder);
using (var store = new DataService(Zimbrel.Hub.GameController.DATABASE_NAME, folders))
{
    store.CreateDB();
    store.HandleSecurites(ApiService.Encrypt(server.BaseAddress.ToString(), AppSettings.Current.Passphrase));
    store.InsertUser(new TblUser { userid = 1, gooleuserid = "g-bench", username = "Bench", emailid = "bench@example.org", mobilenumber = "9876543210", refalcode = "BENCH1", finalbalace = 100 });
}

var runtime = GameApp.CreateRuntime(folders, startScene: MenuSceneBuilder.SCENE_NAME, seed: 7);
var run = new InboxRun(runtime, folders, (title, body) => http.PostAsJsonAsync("operator/push", new { topic = "stacknotification", title, body }));
new DesktopHost().Run(runtime, new DesktopOptions { TargetFps = 0, VSync = false, AfterFrame = run.AfterFrame });
try
{
    Directory.Delete(appFolder, recursive: true);
    Directory.Delete(serverFolder, recursive: true);
}
catch (IOException)
{
    // Leftover temporary folders are harmless.
}

if (run.Failure is { } failure)
{
    Console.Error.WriteLine("notification bench: " + failure);
    return 1;
}

Console.WriteLine($"push latency ({run.Latency.Count} messages): median {run.Latency.Median} ms, p99 {run.Latency.P99} ms");
Console.WriteLine($"inbox rebuild (1000 rows, {run.Rebuild.Count} runs): median {run.Rebuild.Median} ms, max {run.Rebuild.Max} ms");
Console.WriteLine($"inbox scroll (1000 rows): {run.Scroll.Count} frames, median {run.Scroll.Median} ms, p99 {run.Scroll.P99} ms");
Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object?>
{
    ["push_latency_median_ms"] = run.Latency.Median,
    ["push_latency_p99_ms"] = run.Latency.P99,
    ["push_messages"] = run.Latency.Count,
    ["inbox_rebuild_1000_ms"] = run.Rebuild.Median,
    ["inbox_rebuild_1000_max_ms"] = run.Rebuild.Max,
    ["inbox_scroll_frame_median_ms"] = run.Scroll.Median,
    ["inbox_scroll_frame_p99_ms"] = run.Scroll.P99,
}));
return 0;
