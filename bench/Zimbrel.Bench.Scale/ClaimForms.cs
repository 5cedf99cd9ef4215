using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Zimbrel.Bench.Scale;

/// <summary>
/// The registration and GetCoins forms as the app posts them (field names and paths from
/// deploy/reward-server.json, values hex-encoded), for accounts player0 .. player(N-1). Claim n
/// goes to account n mod N with a score that changes every N claims, so no claim repeats the
/// account's previous one and none is answered as a retry.
/// </summary>
internal sealed class ClaimForms
{
    private readonly Dictionary<string, string> _fields;
    private readonly string[] _claimPrefixes;
    private readonly string[] _scores;

    public ClaimForms(string deployFile, int accounts)
    {
        var deploy = JsonDocument.Parse(File.ReadAllText(deployFile)).RootElement;
        var endpoints = deploy.GetProperty("endpoints");
        RegistrationPath = endpoints.GetProperty("Registration").GetString()!;
        ClaimPath = endpoints.GetProperty("GetCoins").GetString()!;
        _fields = deploy.GetProperty("fields").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
        Accounts = accounts;
        _claimPrefixes = Enumerable.Range(0, accounts)
            .Select(i => $"{_fields["email"]}={Hex(Email(i))}&{_fields["googleUserId"]}={Hex(Google(i))}&{_fields["score"]}=")
            .ToArray();
        _scores = Enumerable.Range(0, 101).Select(s => Hex(s.ToString(CultureInfo.InvariantCulture))).ToArray();
    }

    public int Accounts { get; }

    public string RegistrationPath { get; }

    public string ClaimPath { get; }

    public string Registration(int account) =>
        $"{_fields["displayName"]}={Hex("P" + account)}&{_fields["email"]}={Hex(Email(account))}" +
        $"&{_fields["mobileNumber"]}={Hex("9876543210")}&{_fields["deviceId"]}={Hex("d" + account)}&{_fields["empty"]}=" +
        $"&{_fields["googleUserId"]}={Hex(Google(account))}&{_fields["referralCode"]}={Hex("0")}&{_fields["zero"]}={Hex("0")}";

    public string Claim(long n) => _claimPrefixes[n % Accounts] + _scores[n / Accounts % _scores.Length];

    private static string Email(int account) => $"player{account}@bench.example";

    private static string Google(int account) => $"gbench{account}";

    private static string Hex(string text) => Convert.ToHexStringLower(Encoding.ASCII.GetBytes(text));
}
