using System.Diagnostics;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using OpenTelemetry;
using OpenTelemetry.Metrics;
using Zimbrel.RewardServer.Data;
using Zimbrel.RewardServer.Metrics;

namespace Zimbrel.Bench.Metrics;

/// <summary>
/// What the metrics cost a coin claim: the recordings of its request thread (the call's count and
/// duration, the coins paid), on 1 thread and on 8 at once, and those the writer makes per batch
/// (size, commit and sync times; a claim alone in its batch pays them all), timed with no exporter
/// listening (the embedded server in the game, where metrics are off) and with OpenTelemetry's
/// Prometheus exporter listening (a deployed server). The last line printed is one JSON object
/// with nanoseconds per call.
/// Options: --claims N (per thread and run, default 2000000).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var claims = args.Length > 1 && args[0] == "--claims" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 2_000_000;
        var result = new Dictionary<string, object>();
        foreach (var listening in new[] { false, true })
        {
            using var services = new ServiceCollection().AddMetrics().BuildServiceProvider();
            var name = ServerMetrics.NextMeterName();
            var metrics = new ServerMetrics(services.GetRequiredService<System.Diagnostics.Metrics.IMeterFactory>(), name);
            using var provider = listening ? Sdk.CreateMeterProviderBuilder().AddMeter(name).AddPrometheusExporter().Build() : null;
            var mode = listening ? "exported" : "off";
            foreach (var threads in new[] { 1, 8 })
            {
                Time(threads, claims / 10, _ => CallHooks(metrics)); // warm-up
                result[$"{mode}_call_ns_{threads}_thread{(threads > 1 ? "s" : "")}"] = Time(threads, claims, _ => CallHooks(metrics));
            }
            Time(1, claims / 10, _ => WriterHooks(metrics));
            result[$"{mode}_writer_ns_per_batch"] = Time(1, claims, _ => WriterHooks(metrics));
        }
        Console.WriteLine(JsonSerializer.Serialize(result));
        return 0;
    }

    /// <summary>What a claim's request thread records: its call and the coins paid.</summary>
    private static void CallHooks(ServerMetrics metrics)
    {
        var start = Stopwatch.GetTimestamp();
        metrics.Paid(Ledger.Claim, 5);
        metrics.Request("GetCoins", 200, 0, start);
    }

    /// <summary>What the writer records per batch (a claim alone in its batch pays all of it): size, commit and sync.</summary>
    private static void WriterHooks(ServerMetrics metrics)
    {
        var start = Stopwatch.GetTimestamp();
        metrics.Batch(1);
        metrics.Committed(start);
        metrics.Synced(start);
    }

    /// <summary>Nanoseconds per call of <paramref name="work"/>, each of <paramref name="threads"/> threads calling it <paramref name="count"/> times.</summary>
    private static double Time(int threads, int count, Action<int> work)
    {
        var clock = Stopwatch.StartNew();
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, _ =>
        {
            for (var i = 0; i < count; i++)
                work(i);
        });
        return Math.Round(clock.Elapsed.TotalNanoseconds / count, 1);
    }
}
