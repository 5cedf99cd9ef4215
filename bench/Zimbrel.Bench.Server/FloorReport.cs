using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Zimbrel.Bench.Server;

/// <summary>
/// The claims measured against the disk's floor and the health endpoint of the same run: a claim
/// is at the floor when its p99 is within two syncs of health's p99 (one sync for its own batch,
/// one for the batch it may queue behind) and its rate is at least a quarter of health's.
/// </summary>
internal static class FloorReport
{
    public const double RateAim = 0.25;

    public static void Add(IDictionary<string, object> json, SyncFloor.Figures sync,
        double healthRps, double healthP99Ms, double claimRps, double claimP99Ms)
    {
        var ratio = healthRps > 0 ? claimRps / healthRps : 0;
        var p99Bound = healthP99Ms + 2 * sync.P99Ms;
        json["sync_samples"] = sync.Samples;
        json["sync_p50_ms"] = Math.Round(sync.P50Ms, 3);
        json["sync_p99_ms"] = Math.Round(sync.P99Ms, 3);
        json["health_rps"] = Math.Round(healthRps);
        json["health_p99_ms"] = Math.Round(healthP99Ms, 3);
        json["claim_rps"] = Math.Round(claimRps);
        json["claim_p99_ms"] = Math.Round(claimP99Ms, 3);
        json["claim_vs_health"] = Math.Round(ratio, 4);
        json["claim_p99_bound_ms"] = Math.Round(p99Bound, 3);
        json["aim_p99_holds"] = claimP99Ms <= p99Bound;
        json["aim_rate_holds"] = ratio >= RateAim;
        json["aim_holds"] = claimP99Ms <= p99Bound && ratio >= RateAim;
    }

    /// <summary>
    /// The wrk script's report: its two phase lines (as claims.lua and health.lua print them), the
    /// claims of the measured phase that were paid (its keys start with "m"), and the floor
    /// measured now in the server's data folder, one JSON line.
    /// </summary>
    public static Dictionary<string, object> FromWrk(string dataFolder, string healthLine, string claimsLine)
    {
        var health = Fields(healthLine);
        var claims = Fields(claimsLine);
        var json = new Dictionary<string, object>
        {
            ["wrk_health_rps"] = health["rps"],
            ["wrk_health_p99_ms"] = health["p99_ms"],
            ["wrk_getcoins_rps"] = claims["rps"],
            ["wrk_getcoins_p50_ms"] = claims["p50_ms"],
            ["wrk_getcoins_p99_ms"] = claims["p99_ms"],
            ["wrk_getcoins_errors"] = claims["errors"],
            ["wrk_p99_ratio"] = Math.Round(claims["p99_ms"] / health["p99_ms"], 2),
            ["claims_paid_share"] = Math.Round(PaidClaims(dataFolder, "m") / claims["requests"], 4),
            ["health_cpu_us_per_call"] = Math.Round(health["cpu_ms"] * 1000 / health["requests"], 1),
            ["claim_cpu_us_per_call"] = Math.Round(claims["cpu_ms"] * 1000 / claims["requests"], 1),
        };
        // The writer's and the syncs' own processor time per claim: what bounds the claims' rate on a quiet
        // machine, and far less at the mercy of a loaded one than the rates are.
        foreach (var threads in new[] { "writer", "sync" })
        {
            if (claims.TryGetValue($"{threads}_cpu_ms", out var ms))
                json[$"{threads}_cpu_us_per_claim"] = Math.Round(ms * 1000 / claims["requests"], 1);
        }
        Add(json, SyncFloor.Measure(dataFolder), health["rps"], health["p99_ms"], claims["rps"], claims["p99_ms"]);
        return json;
    }

    private static long PaidClaims(string dataFolder, string phase)
    {
        using var connection = new SqliteConnection(
            $"Data Source={Path.Combine(dataFolder, "reward-server.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM claim_keys WHERE key LIKE $phase || '%'";
        count.Parameters.AddWithValue("$phase", phase);
        return (long)count.ExecuteScalar()!;
    }

    private static Dictionary<string, double> Fields(string line) =>
        line.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(part => part.Split('=', 2))
            .Where(pair => pair.Length == 2)
            .ToDictionary(pair => pair[0], pair => double.Parse(pair[1], CultureInfo.InvariantCulture));
}
