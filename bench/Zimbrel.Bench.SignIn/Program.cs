using System.Diagnostics;
using System.Globalization;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Logging;
using Zimbrel.RewardServer;
using Zimbrel.Server;
using Zimbrel.Store;

namespace Zimbrel.Bench.SignIn;

/// <summary>
/// The sign-in scene's server calls on the headless host against a reward server started in this
/// process on 127.0.0.1 with a temporary database. Figures, in milliseconds:
/// call_step2_*: the frame in which a registration call decrypts its eight field names, the
/// endpoint and the stored base URL and sends its form (step 2 of the call task), with the
/// derived-key cache on (median, max) and off (median); chain_frame_*: every frame of a new
/// player's whole sign-in chain in the real sign-in scene (login, registration, task state,
/// advert configuration; median and longest wall time, and the most processor time one of those
/// frames used, which a busy machine does not inflate, and the longest collector pause inside one
/// frame). Prints one line per figure, then all of them as
/// one JSON object on the last line.
/// </summary>
public static class Program
{
    private const int WARMUP_CALLS = 20;
    private const int CACHED_CALLS = 300;
    private const int UNCACHED_CALLS = 100;
    private const int WARMUP_CHAINS = 3;
    private const int CHAINS = 40;

    // The desktop's frame: the sign-in wait of 0.2 s takes twelve of them.
    private const float FRAME = 1f / 60f;

    public static async Task<int> Main()
    {
        DebugLog.EchoToStandardError = false;
        var root = Directory.CreateTempSubdirectory("zimbrel-bench-signin-").FullName;
        var figures = new List<(string Name, double Value)>();
        try
        {
            await using var server = await RewardServerHost.StartAsync(new RewardServerOptions
            {
                Urls = "http://127.0.0.1:0",
                DataFolder = Path.Combine(root, "server"),
                Settings = { ["RewardServer:RequestLog"] = "false" },
            });
            var folders = new AppFolders(
                Directory.CreateDirectory(Path.Combine(root, "data")).FullName,
                Directory.CreateDirectory(Path.Combine(root, "temp")).FullName,
                Path.Combine(AppContext.BaseDirectory, "assets"));
            using var host = new HeadlessHost(new Engine.RuntimeOptions { Folders = folders });
            using var store = new DataService("StackDB.s3db", folders);
            store.CreateDB();
            store.HandleSecurites(ApiService.Encrypt(server.BaseAddress.ToString(), AppSettings.Current.Passphrase));
            var caller = host.Runtime.CreateObject("SignIn").AddComponent<SignInCaller>(c => c.dataService = store);
            host.Step();

            Step2Frames(host, caller, WARMUP_CALLS);
            var cached = Step2Frames(host, caller, CACHED_CALLS);
            ApiService.UseDerivationCache = false;
            var uncached = Step2Frames(host, caller, UNCACHED_CALLS);
            ApiService.UseDerivationCache = true;

            figures.Add(("call_step2_median_ms", Median(cached)));
            figures.Add(("call_step2_max_ms", cached.Max()));
            figures.Add(("call_step2_uncached_median_ms", Median(uncached)));

            SignInChain.Run(server.BaseAddress, Path.Combine(root, "warmup"), WARMUP_CHAINS);
            var (chain, processor, pauses) = SignInChain.Run(server.BaseAddress, Path.Combine(root, "chains"), CHAINS);
            figures.Add(("chain_frame_median_ms", Median(chain)));
            figures.Add(("chain_longest_frame_ms", chain.Max()));
            figures.Add(("chain_longest_frame_cpu_ms", processor.Max()));
            figures.Add(("chain_longest_gc_pause_ms", pauses.Max()));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }

        foreach (var (name, value) in figures)
        {
            Console.WriteLine($"{name,-34} {value,10:F3} ms");
        }

        Console.WriteLine("{" + string.Join(", ", figures.Select(f =>
            $"\"{f.Name}\": {f.Value.ToString("F3", CultureInfo.InvariantCulture)}")) + "}");
        return 0;
    }

    /// <summary>Runs <paramref name="calls"/> registrations of new players; returns the duration of each one's step-2 frame.</summary>
    private static List<double> Step2Frames(HeadlessHost host, SignInCaller caller, int calls)
    {
        var frames = new List<double>(calls);
        for (var i = 0; i < calls; i++)
        {
            var replies = caller.Replies;
            caller.StartTask(caller.Calls.MakeApiCall(ServerConstants.ENDPOINT_REGISTRATION, Registration(), "Registration"));

            // The frames of the wait cost next to nothing; the one that sends is the figure.
            var sent = double.NaN;
            for (var frame = 0; frame < 60 && double.IsNaN(sent); frame++)
            {
                var start = Stopwatch.GetTimestamp();
                host.Step(FRAME);
                var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (caller.Calls.Sending == 1)
                {
                    sent = elapsed;
                }
            }

            if (double.IsNaN(sent))
            {
                throw new InvalidOperationException("The registration was not sent within a second of frames.");
            }

            frames.Add(sent);
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (caller.Replies == replies)
            {
                if (DateTime.UtcNow > deadline)
                {
                    throw new TimeoutException("The reward server did not answer a registration in 30 s.");
                }

                Thread.Sleep(0);
                host.Step(FRAME);
            }

            if (caller.LastCode != 0)
            {
                throw new InvalidOperationException($"A registration was refused (code {caller.LastCode}).");
            }
        }

        return frames;
    }

    private static ApiParams Registration()
    {
        var id = Guid.NewGuid().ToString("N");
        return new ApiParams()
            .Text(ServerConstants.FIELD_DISPLAY_NAME, "Bench Player")
            .Text(ServerConstants.FIELD_EMAIL, $"bench.{id[..12]}@example.org")
            .Text(ServerConstants.FIELD_MOBILE_NUMBER, "9876543210")
            .Text(ServerConstants.FIELD_DEVICE_ID, "device-" + id[..12])
            .Text(ServerConstants.FIELD_EMPTY, string.Empty)
            .Text(ServerConstants.FIELD_GOOGLE_USER_ID, "g-bench-" + id)
            .Text(ServerConstants.FIELD_REFERRAL_CODE, "0")
            .Text(ServerConstants.FIELD_ZERO, "0");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        var n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[(n / 2) - 1] + sorted[n / 2]) / 2;
    }
}
