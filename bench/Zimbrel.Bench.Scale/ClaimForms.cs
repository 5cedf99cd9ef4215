using System.Globalization;
using System.Text;
using Zimbrel.RewardServer.Config;

namespace Zimbrel.Bench.Scale;

/// <summary>
/// The registration and GetCoins forms as the app posts them (field names and paths from the
/// deployment file, values hex-encoded), for accounts player0 .. player(N-1). Claim n
/// goes to account n mod N with a score that changes every N claims, so no claim repeats the
/// account's previous one and none is answered as a retry; <see cref="Coins"/> is what it pays by
/// the seed's score bands.
/// </summary>
internal sealed class ClaimForms
{
    private readonly Dictionary<string, string> _fields;
    private readonly string[] _identities;
    private readonly string[] _scores;
    private readonly int[] _coinsByScore = new int[101];

    public ClaimForms(DeploySettings deploy, int accounts)
    {
        RegistrationPath = deploy.Endpoints["Registration"];
        ClaimPath = deploy.Endpoints["GetCoins"];
        LoginPath = deploy.Endpoints["Login"];
        foreach (var band in deploy.Seed.Bands)
        {
            for (var score = band.Min; score <= band.Max; score++)
                _coinsByScore[score] = band.Coins;
        }
        _fields = deploy.Fields;
        Accounts = accounts;
        _identities = Enumerable.Range(0, accounts)
            .Select(i => $"{_fields["email"]}={Hex(Email(i))}&{_fields["googleUserId"]}={Hex(Google(i))}")
            .ToArray();
        _scores = Enumerable.Range(0, 101).Select(s => $"&{_fields["score"]}={Hex(s.ToString(CultureInfo.InvariantCulture))}").ToArray();
    }

    public int Accounts { get; }

    public string RegistrationPath { get; }

    public string ClaimPath { get; }

    public string LoginPath { get; }

    public string Registration(int account) =>
        $"{_fields["displayName"]}={Hex("P" + account)}&{_fields["email"]}={Hex(Email(account))}" +
        $"&{_fields["mobileNumber"]}={Hex("9876543210")}&{_fields["deviceId"]}={Hex("d" + account)}&{_fields["empty"]}=" +
        $"&{_fields["googleUserId"]}={Hex(Google(account))}&{_fields["referralCode"]}={Hex("0")}&{_fields["zero"]}={Hex("0")}";

    public string Login(int account) => _identities[account];

    public string Claim(long n) => _identities[n % Accounts] + _scores[Score(n)];

    /// <summary>Claim n's Idempotency-Key, as the app sends one fresh key per round.</summary>
    public string Key(long n) => "bench-claim-" + n.ToString("D10", CultureInfo.InvariantCulture);

    public int Account(long n) => (int)(n % Accounts);

    public int Coins(long n) => _coinsByScore[Score(n)];

    /// <summary>The Google user id the account registers with, as the server stores it.</summary>
    public string GoogleUserId(int account) => Google(account);

    private int Score(long n) => (int)(n / Accounts % _scores.Length);

    private static string Email(int account) => $"player{account}@bench.example";

    private static string Google(int account) => $"gbench{account}";

    private static string Hex(string text) => Convert.ToHexStringLower(Encoding.ASCII.GetBytes(text));
}
