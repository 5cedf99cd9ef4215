#if !POSTGRES
using Zimbrel.RewardServer.Config;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// Keyed claims of several accounts decided in one pass of the writer, on a real database file:
/// a key is a repeat only for the account that was paid for it, whatever other accounts of the
/// same pass send.
/// </summary>
public sealed class ClaimKeyBatchTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zimbrel-claim-keys-").FullName;
    private Database _database = null!;
    private Claims _claims = null!;

    public async Task InitializeAsync()
    {
        _database = Database.Create(_folder, new RewardServerSettings());
        _database.Initialise(DeploySettings.Load(DeploySettings.DefaultPath).Seed);
        _claims = new Claims(new ClaimLimit(100, 60, 30), referralsPerDay: 0, () => DateTimeOffset.UtcNow);
        await Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await _database.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    private Task<Account> Register(string name) => _database.Writes.RunAsync(c => Accounts.Register(c,
        new Registration(name, name + "@example.org", "9876543210", "device-" + name, "", "g-" + name, "0"),
        RegistrationRules.None, "127.0.0.1", 0));

    private Task<WorkGroup<Claims.Request, Claims.Result>.Outcome[]> Pass(params Claims.Request[] requests) =>
        _database.Writes.RunAsync(c => _claims.RunAll(c, requests));

    [Fact]
    public async Task A_pass_repeats_only_the_paid_account_and_key_pairs_among_other_accounts_keys()
    {
        var a = await Register("keya");
        var b = await Register("keyb");
        var (k1, k2) = (KeyedClaims.NewKey(), KeyedClaims.NewKey());
        var first = Assert.Single(await Pass(new Claims.Request(a, 10, 7, k1))).Result!;

        var pass = await Pass(
            new Claims.Request(b, 20, 5, k1),
            new Claims.Request(a, 30, 9, k1),
            new Claims.Request(a, 40, 3, k2),
            new Claims.Request(b, 50, 4, k2));

        Assert.All(pass, o => Assert.Null(o.Error));
        var start = first.Wallet.Balance - 7;
        // a's k1 is its first reply again; every other pair is new and paid.
        Assert.Equal(
            [(false, 5, start + 5), (true, 7, start + 7), (false, 3, start + 10), (false, 4, start + 9)],
            pass.Select(o => (o.Result!.Repeat, o.Result.Coins, o.Result.Wallet.Balance)));
        Assert.Equal(start + 10, await _database.Writes.RunAsync(c => Ledger.Read(c, a.Id).Balance));
    }
}
#endif
