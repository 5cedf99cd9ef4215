using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zimbrel.RewardServer.Config;

/// <summary>
/// The shared deployment file (deploy/reward-server.json): endpoint paths and form field names,
/// keyed by role, plus the seed of a fresh database. The app's constants are generated from the
/// same file, so the server never hard-codes a path or a field name.
/// </summary>
public sealed class DeploySettings
{
    /// <summary>The public base URL the app is built against (ends in a slash).</summary>
    public string BaseUrl { get; set; } = "http://127.0.0.1:28610/";

    /// <summary>Call label (Login, Registration, ...) to path without a leading slash.</summary>
    public Dictionary<string, string> Endpoints { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Field role (email, googleUserId, ...) to the form field name on the wire.</summary>
    public Dictionary<string, string> Fields { get; set; } = new(StringComparer.Ordinal);

    /// <summary>What a fresh database starts with.</summary>
    public SeedData Seed { get; set; } = new();

    private static readonly JsonSerializerOptions _json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>The file copied beside the executable by the build.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "deploy", "reward-server.json");

    /// <summary>Reads and checks the file; throws with the file name when it is unusable.</summary>
    public static DeploySettings Load(string path)
    {
        DeploySettings? settings;
        try
        {
            using var stream = File.OpenRead(path);
            settings = JsonSerializer.Deserialize<DeploySettings>(stream, _json);
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"Cannot read the deployment settings {path}: {ex.Message}", ex);
        }
        if (settings is null)
            throw new InvalidOperationException($"The deployment settings {path} are empty.");
        settings.Validate(path);
        return settings;
    }

    /// <summary>The endpoint labels the server answers.</summary>
    public static readonly string[] EndpointLabels =
    [
        "Login", "Registration", "GetUserTask", "GetAds", "GetCoins", "GetPlans",
        "WithdrawCoins", "GetHistory", "SaveUserApp", "SendQuery", "GetQueryHistory",
    ];

    /// <summary>The field roles the calls read.</summary>
    public static readonly string[] FieldRoles =
    [
        "email", "googleUserId", "displayName", "mobileNumber", "deviceId", "empty", "referralCode",
        "zero", "userId", "score", "package", "appName", "appLink", "planId", "query",
    ];

    private void Validate(string path)
    {
        Endpoints = new Dictionary<string, string>(Endpoints, StringComparer.Ordinal);
        Fields = new Dictionary<string, string>(Fields, StringComparer.Ordinal);
        foreach (var label in EndpointLabels)
        {
            if (!Endpoints.TryGetValue(label, out var value) || string.IsNullOrWhiteSpace(value))
                throw new InvalidOperationException($"{path}: endpoints.{label} is missing.");
        }
        foreach (var role in FieldRoles)
        {
            if (!Fields.TryGetValue(role, out var value) || string.IsNullOrWhiteSpace(value))
                throw new InvalidOperationException($"{path}: fields.{role} is missing.");
        }
        var paths = Endpoints.Values.Select(p => p.Trim('/')).ToList();
        if (paths.Distinct(StringComparer.OrdinalIgnoreCase).Count() != paths.Count)
            throw new InvalidOperationException($"{path}: two endpoints share one path.");
    }
}
