using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Zimbrel.Commands;

/// <summary>
/// The plain values of deploy/reward-server.json that the app carries as ciphertext: the base
/// URL, the endpoint paths and the form field names, each list in file order.
/// </summary>
internal sealed record DeploySettings(
    string BaseUrl,
    IReadOnlyList<KeyValuePair<string, string>> Endpoints,
    IReadOnlyList<KeyValuePair<string, string>> Fields)
{
    public const string RELATIVE_PATH = "deploy/reward-server.json";

    /// <summary>Endpoint keys the app calls; every one must be present.</summary>
    public static readonly IReadOnlyList<string> EndpointKeys =
    [
        "Login", "Registration", "GetUserTask", "GetAds", "GetCoins", "GetPlans",
        "WithdrawCoins", "GetHistory", "SaveUserApp", "SendQuery", "GetQueryHistory",
    ];

    /// <summary>Field keys the app sends; every one must be present.</summary>
    public static readonly IReadOnlyList<string> FieldKeys =
    [
        "email", "googleUserId", "displayName", "mobileNumber", "deviceId", "empty", "referralCode",
        "zero", "userId", "score", "package", "appName", "appLink", "planId", "query",
    ];

    /// <summary>Reads the file; throws <see cref="InvalidDataException"/> when it lacks a value the app needs.</summary>
    public static DeploySettings Read(string path)
    {
        JObject root;
        try
        {
            root = JObject.Parse(File.ReadAllText(path));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not valid JSON: {e.Message}", e);
        }

        var baseUrl = root["baseUrl"]?.Type == JTokenType.String ? (string)root["baseUrl"]! : null;
        if (string.IsNullOrEmpty(baseUrl))
        {
            throw new InvalidDataException($"{path} has no text \"baseUrl\".");
        }

        return new DeploySettings(
            baseUrl,
            ReadSection(root, "endpoints", EndpointKeys, path),
            ReadSection(root, "fields", FieldKeys, path));
    }

    private static List<KeyValuePair<string, string>> ReadSection(
        JObject root, string name, IReadOnlyList<string> required, string path)
    {
        if (root[name] is not JObject section)
        {
            throw new InvalidDataException($"{path} has no object \"{name}\".");
        }

        var values = new List<KeyValuePair<string, string>>();
        foreach (var property in section.Properties())
        {
            if (property.Value.Type != JTokenType.String)
            {
                throw new InvalidDataException($"{path}: \"{name}.{property.Name}\" is not a text.");
            }

            values.Add(new(property.Name, (string)property.Value!));
        }

        var missing = required.Where(key => values.All(v => v.Key != key)).ToList();
        if (missing.Count > 0)
        {
            throw new InvalidDataException($"{path}: \"{name}\" lacks {string.Join(", ", missing)}.");
        }

        return values;
    }
}
