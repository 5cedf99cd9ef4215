using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Zimbrel.Bench.Scale;
using Zimbrel.RewardServer;
using Zimbrel.RewardServer.Config;

namespace Zimbrel.Bench.Server;

/// <summary>
/// Coin claims under 64 concurrent connections against the embedded server on loopback, beside
/// a trivial form POST of the same server in the same run. Each phase is bounded by a request
/// count and a time limit. The last line printed is one JSON object with the figures.
/// A last phase repeats the claims while 5,000 idle connections are held open.
/// Options: --seconds N (per phase, default 5), --requests N (per phase, default 400000).
/// <c>--wrk-report FOLDER HEALTH CLAIMS</c> instead prints the wrk script's line: its two phase
/// lines beside the disk's sync floor measured in FOLDER (see <see cref="FloorReport"/>).
/// With ZB_ALLOC_TYPES=1 it first lists the types a claim allocates most (<see cref="AllocationTypes"/>).
/// </summary>
public static class Program
{
    private const int Connections = 64;
    private const int IdleCount = 5000;

    public static async Task<int> Main(string[] args)
    {
        if (args is ["--wrk-report", var dataFolder, var healthLine, var claimsLine])
        {
            var report = FloorReport.FromWrk(dataFolder, healthLine, claimsLine);
            Console.WriteLine(JsonSerializer.Serialize(report));
            return 0;
        }
        var seconds = Option(args, "--seconds", 5);
        var maxRequests = Option(args, "--requests", 400_000);
        var folder = Path.Combine(Path.GetTempPath(), "zimbrel-bench-server", Guid.NewGuid().ToString("N"));
        try
        {
            var options = new RewardServerOptions { DataFolder = folder };
            options.Settings["RewardServer:ClaimLimit"] = "1000000000";
            options.Settings["RewardServer:MinSecondsPerPoint"] = "0";
            options.Settings["RewardServer:RequestLog"] = "false";
            await using var server = await RewardServerHost.StartAsync(options);
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Connections, UseProxy = false })
            {
                BaseAddress = server.BaseAddress,
                Timeout = TimeSpan.FromSeconds(30),
            };
            var deploy = DeploySettings.Load(DeploySettings.DefaultPath);
            var claimPath = deploy.Endpoints["GetCoins"];
            var bodies = await RegisterPlayersAsync(http, deploy);

            string ClaimBody(int worker, long n) =>
                bodies[worker] + $"&{deploy.Fields["score"]}={Hex((n % 101).ToString(CultureInfo.InvariantCulture))}";

            // Warm both paths up (JIT, connections, SQLite caches) before measuring.
            await RunPhaseAsync(http, claimPath, ClaimBody, 1, 2_000, check: true);
            await RunPhaseAsync(http, "health", (_, _) => "ping=70696e67", 1, 2_000, check: false);

            var trivial = await RunPhaseAsync(http, "health", (_, _) => "ping=70696e67", seconds, maxRequests, check: false);
            Console.WriteLine($"trivial:  {trivial}");
            var claims = await RunPhaseAsync(http, claimPath, ClaimBody, seconds, maxRequests, check: true);
            Console.WriteLine($"getcoins: {claims}");
            var (idleOpen, flood) = await IdleFloodAsync(server.BaseAddress, http, claimPath, ClaimBody, seconds, maxRequests);
            Console.WriteLine($"getcoins beside {idleOpen} idle connections: {flood}");

            if (Environment.GetEnvironmentVariable("ZB_ALLOC_TYPES") == "1")
            {
                using var types = new AllocationTypes();
                types.Start();
                for (var i = 0; i < 5; i++)
                    await AllocatedPerCallAsync(http, claimPath, ClaimBody, keyed: true);
                foreach (var (type, bytes) in types.Top(40))
                    Console.WriteLine($"alloc {bytes / 10_000,10:0} B/claim  {type}");
            }
            var healthBytes = await AllocatedPerCallAsync(http, "health", (_, _) => "ping=70696e67", keyed: false);
            var claimBytes = await AllocatedPerCallAsync(http, claimPath, ClaimBody, keyed: true);
            Console.WriteLine($"allocated per call (process-wide, client included): health {healthBytes:0} B, claim {claimBytes:0} B");
            var sync = SyncFloor.Measure(folder);
            Console.WriteLine($"sync floor: {sync}");
            var result = new Dictionary<string, object>
            {
                ["connections"] = Connections,
                ["getcoins_requests"] = claims.Requests,
                ["getcoins_rps"] = Math.Round(claims.Rps),
                ["getcoins_p50_ms"] = Math.Round(claims.P50Ms, 3),
                ["getcoins_p99_ms"] = Math.Round(claims.P99Ms, 3),
                ["getcoins_errors"] = claims.Errors,
                ["trivial_requests"] = trivial.Requests,
                ["trivial_rps"] = Math.Round(trivial.Rps),
                ["trivial_p50_ms"] = Math.Round(trivial.P50Ms, 3),
                ["trivial_p99_ms"] = Math.Round(trivial.P99Ms, 3),
                ["ratio"] = Math.Round(claims.Rps / trivial.Rps, 4),
                ["p99_ratio"] = Math.Round(claims.P99Ms / trivial.P99Ms, 2),
                ["idle_connections"] = idleOpen,
                ["idle_flood_served_share"] = Math.Round(flood.WithinSecondShare, 4),
                ["idle_flood_getcoins_p99_ms"] = Math.Round(flood.P99Ms, 3),
                ["alloc_per_health_bytes"] = Math.Round(healthBytes),
                ["alloc_per_claim_bytes"] = Math.Round(claimBytes),
                ["claim_alloc_beyond_health_bytes"] = Math.Round(claimBytes - healthBytes),
            };
            FloorReport.Add(result, sync, trivial.Rps, trivial.P99Ms, claims.Rps, claims.P99Ms);
            Console.WriteLine(JsonSerializer.Serialize(result));
            return claims.Errors == 0 && flood.Errors == 0 ? 0 : 1;
        }
        finally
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

    /// <summary>
    /// Claims while <see cref="IdleCount"/> connections sit open without a request, as a
    /// flood of idle connections would: the phase's share of claims answered within a second.
    /// </summary>
    private static async Task<(int Open, PhaseResult Phase)> IdleFloodAsync(Uri address, HttpClient http, string path,
        Func<int, long, string> body, int seconds, int maxRequests)
    {
        using var idle = await IdleConnections.OpenAsync(address, IdleCount);
        return (idle.Count, await RunPhaseAsync(http, path, body, seconds, maxRequests, check: true));
    }

    /// <summary>
    /// Bytes the whole process allocates per call, calls made one after another: the client's
    /// share is about the same for every call, so a claim's bytes beyond health's are the server's
    /// work for the claim.
    /// </summary>
    private static async Task<double> AllocatedPerCallAsync(HttpClient http, string path, Func<int, long, string> body, bool keyed)
    {
        const int Calls = 2_000;
        var before = GC.GetTotalAllocatedBytes(precise: true);
        for (var n = 0; n < Calls; n++)
            await PostAsync(http, path, body(0, n), keyed ? Guid.NewGuid().ToString("N") : null);
        return (GC.GetTotalAllocatedBytes(precise: true) - before) / (double)Calls;
    }

    /// <summary>One player per connection, so claims do not all queue on one account.</summary>
    private static async Task<string[]> RegisterPlayersAsync(HttpClient http, DeploySettings deploy)
    {
        var path = deploy.Endpoints["Registration"];
        string F(string role) => deploy.Fields[role];
        var bodies = new string[Connections];
        for (var i = 0; i < Connections; i++)
        {
            var email = $"bench{i}@example.org";
            var google = $"bench-google-{i}";
            var form = $"{F("displayName")}={Hex("Bench " + i)}&{F("email")}={Hex(email)}&{F("mobileNumber")}={Hex("9000000000")}" +
                       $"&{F("deviceId")}={Hex("bench")}&{F("empty")}=&{F("googleUserId")}={Hex(google)}" +
                       $"&{F("referralCode")}={Hex("0")}&{F("zero")}={Hex("0")}";
            var reply = await PostAsync(http, path, form);
            if (!reply.Contains("\"errorcode\":0", StringComparison.Ordinal))
                throw new InvalidOperationException("registration failed: " + reply);
            bodies[i] = $"{F("email")}={Hex(email)}&{F("googleUserId")}={Hex(google)}";
        }
        return bodies;
    }

    private static async Task<PhaseResult> RunPhaseAsync(HttpClient http, string path, Func<int, long, string> body,
        int seconds, int maxRequests, bool check)
    {
        var latencies = new List<double>[Connections];
        long issued = 0;
        long errors = 0;
        var deadline = Stopwatch.StartNew();
        var limit = TimeSpan.FromSeconds(seconds);
        var workers = Enumerable.Range(0, Connections).Select(worker => Task.Run(async () =>
        {
            var mine = latencies[worker] = new List<double>(maxRequests / Connections + 1);
            while (deadline.Elapsed < limit)
            {
                var n = Interlocked.Increment(ref issued);
                if (n > maxRequests)
                    break;
                var start = Stopwatch.GetTimestamp();
                // Claims carry a fresh Idempotency-Key each, as the app's rounds do.
                var reply = await PostAsync(http, path, body(worker, n), check ? Guid.NewGuid().ToString("N") : null);
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (check && !reply.Contains("\"errorcode\":0", StringComparison.Ordinal))
                    Interlocked.Increment(ref errors);
            }
        })).ToArray();
        await Task.WhenAll(workers);
        var elapsed = deadline.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return PhaseResult.From(all, elapsed, Interlocked.Read(ref errors), firstError: null);
    }

    private static async Task<string> PostAsync(HttpClient http, string path, string form, string? key = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StringContent(form, Encoding.ASCII, "application/x-www-form-urlencoded"),
        };
        if (key is not null)
            request.Headers.Add("Idempotency-Key", key);
        using var response = await http.SendAsync(request);
        return await response.Content.ReadAsStringAsync();
    }

    private static string Hex(string text) => Convert.ToHexStringLower(Encoding.ASCII.GetBytes(text));

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var value) && value > 0 ? value : fallback;
    }
}
