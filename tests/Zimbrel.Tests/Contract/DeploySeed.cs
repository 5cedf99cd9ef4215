using System.Text.Json.Nodes;

namespace Zimbrel.Tests.Contract;

/// <summary>The seed section of the deployment file copied beside the tests: what a fresh server database starts with.</summary>
public static class DeploySeed
{
    private static readonly Lazy<JsonNode> _seed = new(() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "deploy", "reward-server.json")))!["seed"]!);

    public static JsonNode AdUnits => _seed.Value["adUnits"]!;

    public static IReadOnlyList<JsonNode> Offers => _seed.Value["offers"]!.AsArray().Select(o => o!).ToList();

    public static IReadOnlyList<JsonNode> Bands => _seed.Value["bands"]!.AsArray().Select(b => b!).ToList();

    public static IReadOnlyList<JsonNode> Plans => _seed.Value["plans"]!.AsArray().Select(p => p!).ToList();

    public static int ReferralBonus => _seed.Value["referralBonus"]!.GetValue<int>();

    /// <summary>The coins of the band covering <paramref name="score"/>.</summary>
    public static int CoinsFor(int score) =>
        Bands.Single(b => b["min"]!.GetValue<int>() <= score && score <= b["max"]!.GetValue<int>())["coins"]!.GetValue<int>();
}
