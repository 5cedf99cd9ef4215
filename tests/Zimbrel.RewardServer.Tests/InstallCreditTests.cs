
/*
 * Sends install reports to a running server through the app's client and checks each reply against
 * two other views of the same event: the player's balance and the install rows read straight from
 * the ledger table. The server and its offer list are shared by the tests here, so each case
 * registers a new player and adds its own offer under a random package name. An offer must exist
 * before it is reported, and the helpers change it by reading the operator's list and sending a
 * whole list back.
 */
namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// Install reports against offers the operator set up: what each outcome pays, says and leaves in
/// the ledger, and a credit the wallet cannot hold, which must leave the offer unrewarded.
/// </summary>
public sealed class InstallCreditTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private readonly AppClient _app = fixture.App;

    /// <summary>The report, the offer's coins, and the reply's code and message, the balance and the player's install rows in the ledger.</summary>
    public static TheoryData<string, int, int, string, int, int> Reports => new()
    {
        { "first", 40, 0, "", 40, 1 },
        { "first", 0, 0, "", 0, 0 },
        { "again", 40, 6, "This app has already been rewarded.", 40, 1 },
        { "again", 0, 6, "This app has already been rewarded.", 0, 0 },
        { "withdrawn offer", 40, 7, "This app is not on offer.", 0, 0 },
        { "another account's id", 40, 3, "No account for this user id and Google account.", 0, 0 },
    };

    /// <summary>
    /// The report text selects the setup steps as well as naming the case, so a new value needs its
    /// own branch below. Traced for "again" with 40 coins: the first report pays 40, the second
    /// gets code 6, and the balance stays 40 with one ledger row. An offer of 0 coins writes no
    /// ledger row, yet its second report is still refused as already rewarded.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reports))]
    public async Task An_install_report_pays_an_offer_once_to_its_own_account(string report, int coins, int code, string message,
        int balance, int ledgerRows)
    {
        var p = Player.New();
        var userId = (await _app.RegisteredAsync(p))["userid"]!.GetValue<long>();
        var package = await OfferAsync(coins);
        var earlier = report == "again" ? await _app.InstallAsync(p, userId, package) : null;
        // Without this check a failed first report would make the "again" case test something
        // else; the other cases compare 0 with 0.
        Assert.Equal(0, earlier is null ? 0 : Reply.Code(earlier));
        if (report == "withdrawn offer")
            await WithdrawOfferAsync(package);
        // Only the Google id differs, so the user id sent still belongs to p, whose balance and
        // ledger are then checked to be untouched.
        var reporter = report == "another account's id" ? p with { GoogleUserId = "g-someone-else" } : p;

        var reply = await _app.InstallAsync(reporter, userId, package);

        Assert.Equal(code, Reply.Code(reply));
        if (code == 0)
            Assert.Equal((coins.ToString(), balance), (reply["result"]![0]!["coin"]!.GetValue<string>(), Reply.Balance(reply)));
        else
            Assert.Equal(message, Reply.Message(reply));
        Assert.Equal(balance, Reply.Balance(await _app.TaskAsync(p)));
        // The credit's ledger row names the offer it pays for.
        var offerId = (earlier ?? reply)["result"]?[0]?["aid"]?.GetValue<long>();
        // A refused reply need not carry an offer id: "again" takes it from the first report, and
        // the other refusals expect no rows, so a null id is never compared.
        Assert.Equal(Enumerable.Repeat($"offer:{offerId}", ledgerRows), InstallReferences(userId));
    }

    [Fact]
    public async Task A_credit_past_what_the_wallet_can_hold_is_refused_and_leaves_the_offer_unrewarded()
    {
        var p = Player.New();
        var userId = (await _app.RegisteredAsync(p))["userid"]!.GetValue<long>();
        // Leaves room for exactly 100 coins: 101 would pass int.MaxValue by one, while the later
        // offer of 100 lands exactly on it.
        await fixture.FundAsync(p, userId, int.MaxValue - 100);
        var package = await OfferAsync(101);

        var refused = await _app.InstallAsync(p, userId, package);
        var again = await _app.InstallAsync(p, userId, package);
        var exact = await OfferAsync(100);
        var filled = await _app.InstallAsync(p, userId, exact);

        Assert.Equal((1, "The wallet cannot hold more coins."), (Reply.Code(refused), Reply.Message(refused)));
        // Not "already rewarded": the refused credit recorded nothing.
        Assert.Equal((1, "The wallet cannot hold more coins."), (Reply.Code(again), Reply.Message(again)));
        Assert.Equal((0, int.MaxValue), (Reply.Code(filled), Reply.Balance(filled)));
        // One row comes from the funding, which is itself credited as an install, and one from the
        // offer of 100; the two refused reports add none.
        Assert.Equal(2, InstallReferences(userId).Count);
        Assert.All(fixture.Balances(), b => Assert.Equal(b.LedgerSum, b.Balance));
    }

    /// <summary>A new active offer beside the others; its package name.</summary>
    private async Task<string> OfferAsync(int coins)
    {
        var package = "org.test.offer." + Guid.NewGuid().ToString("N")[..8];
        // Carries over active offers only, so an offer withdrawn earlier drops out of the list the
        // next time one is added.
        var offers = (await fixture.Operator.OffersAsync()).Where(o => o.Active)
            .Append(new CatalogOffer(package, "Offer", "https://example.org/offer", coins, Active: true));
        await fixture.Operator.PutAsync("operator/offers", offers.ToList());
        return package;
    }

    private async Task WithdrawOfferAsync(string package)
    {
        // The offer stays in the list as inactive, with its coins and other fields unchanged.
        var offers = (await fixture.Operator.OffersAsync()).Select(o => o.Package == package ? o with { Active = false } : o);
        await fixture.Operator.PutAsync("operator/offers", offers.ToList());
    }

    private List<string> InstallReferences(long userId) => fixture.ReadDatabase(connection =>
    {
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT reference FROM ledger WHERE user_id = {userId} AND kind = 'install' ORDER BY id";
        using var reader = command.ExecuteReader();
        var references = new List<string>();
        while (reader.Read())
            references.Add(reader.GetString(0));
        return references;
    });
}
