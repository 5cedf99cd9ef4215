/*
 * Turns the stored catalogue into rows of text for the console's forms and turns posted text back
 * into the seeds and values that a save takes. On the way out Read builds a Lists, which
 * ConsolePages.Catalog draws. On the way back WithPosted swaps the posted part into such a Lists,
 * and Offers, Plans, Bands, Ads or ReferralBonus converts that part, throwing Refused at the first
 * number that does not parse. Nothing is kept between calls, and the field names used here have to
 * match the ones ConsolePages writes.
 */
using System.Data.Common;
using System.Globalization;
using Zimbrel.RewardServer.Config;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.WebConsole;

/// <summary>
/// The catalogue as the console's forms hold it (texts, as typed) and back: a list read from the
/// store gets one blank row for adding, and a posted form becomes the list the operator API takes.
/// Only the shape is checked here (whole numbers); every rule is the catalogue writer's.
/// </summary>
internal static class CatalogForms
{
    /// <summary>
    /// Coins stays text so that a mistyped number can be shown again exactly as it was entered;
    /// only Offers parses it.
    /// </summary>
    public sealed record OfferRow(string Package, string Name, string Url, string Coins, bool Active);

    /// <summary>
    /// PaymentType holds the value of the option chosen in the row's select, or an empty text where
    /// none was chosen.
    /// </summary>
    public sealed record PlanRow(string Id, string Coins, string Rupees, string PaymentType, bool Active);

    /// <summary>
    /// A band has no active flag, so it is taken out by blanking its three fields, which makes
    /// Bands skip the row.
    /// </summary>
    public sealed record BandRow(string Min, string Max, string Coins);

    /// <summary>
    /// Ads is keyed by the keys of AdFields. WithPosted copies the record with one member replaced,
    /// so the other lists stay as they were read.
    /// </summary>
    public sealed record Lists(List<OfferRow> Offers, List<PlanRow> Plans, List<BandRow> Bands,
        Dictionary<string, string> Ads, string ReferralBonus);

    /// <summary>The advert id fields: form key and label.</summary>
    public static readonly (string Key, string Label)[] AdFields =
    [
        ("googleAppId", "Google app id"),
        ("bannerId", "Banner"),
        ("interstitialId", "Interstitial"),
        ("videoId", "Rewarded video"),
        ("nativeId", "Native"),
    ];

    /// <summary>Most rows one list form may post.</summary>
    private const int MaxRows = 1000;

    /// <summary>
    /// Inactive offers and plans are read too: a list is saved as a whole, so a row missing from
    /// the form would be missing from what is saved. The blank row comes last and starts as active,
    /// so an entry typed there is active unless its box is unticked.
    /// </summary>
    public static Lists Read(DbConnection connection)
    {
        var units = Catalog.AdUnits(connection);
        return new Lists(
            [.. Catalog.Offers(connection, activeOnly: false).Select(o => new OfferRow(o.Package, o.Name, o.Url, Text(o.Coins), o.Active)),
                new OfferRow("", "", "", "", true)],
            [.. Catalog.Plans(connection, activeOnly: false).Select(p => new PlanRow(Text(p.Id), Text(p.Coins), p.Rupees, p.PaymentType, p.Active)),
                new PlanRow("", "", "", "", true)],
            [.. Catalog.Bands(connection).Select(b => new BandRow(Text(b.Min), Text(b.Max), Text(b.Coins))), new BandRow("", "", "")],
            new Dictionary<string, string>
            {
                ["googleAppId"] = units.GoogleAppId,
                ["bannerId"] = units.BannerId,
                ["interstitialId"] = units.InterstitialId,
                ["videoId"] = units.VideoId,
                ["nativeId"] = units.NativeId,
            },
            Text(Catalog.ReferralBonus(connection)));
    }

    /// <summary>The store's lists with one of them replaced by what was posted (to show it again with its fault).</summary>
    public static Lists WithPosted(Lists stored, string part, IFormCollection form) => part switch
    {
        "offers" => stored with { Offers = Rows(form, "o", (f, p) => new OfferRow(f(p + "package"), f(p + "name"), f(p + "url"), f(p + "coins"), f(p + "active") == "on")) },
        "plans" => stored with { Plans = Rows(form, "p", (f, p) => new PlanRow(f(p + "id"), f(p + "coins"), f(p + "rupees"), f(p + "paymentType"), f(p + "active") == "on")) },
        "bands" => stored with { Bands = Rows(form, "b", (f, p) => new BandRow(f(p + "min"), f(p + "max"), f(p + "coins"))) },
        "ads" => stored with { Ads = AdFields.ToDictionary(a => a.Key, a => Field(form, a.Key)) },
        "referral" => stored with { ReferralBonus = Field(form, "coins") },
        _ => stored,
    };

    /// <summary>
    /// Rows are numbered before the blank ones are dropped, so a refusal names the row the operator
    /// sees: with row 2 blank and bad coins in the third, it says "Offer row 3: coins must be a
    /// whole number." Active is left out of the blank test because the empty row for adding is
    /// drawn ticked.
    /// </summary>
    public static List<OfferSeed> Offers(List<OfferRow> rows) =>
        [.. rows.Select((r, i) => (Row: r, No: i + 1))
            .Where(x => !Blank(x.Row.Package, x.Row.Name, x.Row.Url, x.Row.Coins))
            .Select(x => new OfferSeed
            {
                Package = x.Row.Package.Trim(), Name = x.Row.Name.Trim(), Url = x.Row.Url.Trim(),
                Coins = Number(x.Row.Coins, $"Offer row {x.No}: coins"), Active = x.Row.Active,
            })];

    /// <summary>
    /// The payment type does not count in the blank test, so a row where only the select was
    /// changed is still skipped. A row with any of the other three texts must have a whole number
    /// for both id and coins.
    /// </summary>
    public static List<PlanSeed> Plans(List<PlanRow> rows) =>
        [.. rows.Select((r, i) => (Row: r, No: i + 1))
            .Where(x => !Blank(x.Row.Id, x.Row.Coins, x.Row.Rupees))
            .Select(x => new PlanSeed
            {
                Id = Number(x.Row.Id, $"Plan row {x.No}: the id"), Coins = Number(x.Row.Coins, $"Plan row {x.No}: coins"),
                Rupees = x.Row.Rupees.Trim(), PaymentType = x.Row.PaymentType.Trim(), Active = x.Row.Active,
            })];

    /// <summary>
    /// Only the three numbers are parsed; whether Min lies below Max, or bands overlap, is not
    /// looked at here.
    /// </summary>
    public static List<BandSeed> Bands(List<BandRow> rows) =>
        [.. rows.Select((r, i) => (Row: r, No: i + 1))
            .Where(x => !Blank(x.Row.Min, x.Row.Max, x.Row.Coins))
            .Select(x => new BandSeed
            {
                Min = Number(x.Row.Min, $"Band row {x.No}: the lowest score"), Max = Number(x.Row.Max, $"Band row {x.No}: the highest score"),
                Coins = Number(x.Row.Coins, $"Band row {x.No}: coins"),
            })];

    /// <summary>
    /// All five keys must be present, as the indexer throws on a missing one; both Read and
    /// WithPosted fill them all.
    /// </summary>
    public static AdUnits Ads(Dictionary<string, string> ads) => new()
    {
        GoogleAppId = ads["googleAppId"].Trim(), BannerId = ads["bannerId"].Trim(), InterstitialId = ads["interstitialId"].Trim(),
        VideoId = ads["videoId"].Trim(), NativeId = ads["nativeId"].Trim(),
    };

    /// <summary>
    /// An empty text is refused like any other that is not a number, since there is no blank row to
    /// skip here.
    /// </summary>
    public static int ReferralBonus(string coins) => Number(coins, "The referral bonus");

    /// <summary>A whole number as typed (spaces around it allowed), else a refusal naming the field.</summary>
    public static int Number(string text, string what) =>
        int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new Refused(ErrorCodes.BadRequest, $"{what} must be a whole number.");

    /// <summary>
    /// Calls row once for each index with a field reader and that row's prefix, so prefix "o" and
    /// index 0 read "o0.package", "o0.name" and so on. The rows come back as posted, blank ones
    /// included, and no new blank row is added.
    /// </summary>
    private static List<T> Rows<T>(IFormCollection form, string prefix, Func<Func<string, string>, string, T> row)
    {
        // The page posts its row count in the hidden field "rows". A missing, signed or
        // overflowing count gives 0 rows, and 5000 is cut to 1000, which bounds the work one post
        // can ask for.
        var count = int.TryParse(form["rows"], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? Math.Min(n, MaxRows) : 0;
        return [.. Enumerable.Range(0, count).Select(i => row(key => Field(form, key), $"{prefix}{i}."))];
    }

    /// <summary>
    /// A missing key reads as an empty text. Browsers leave an unticked checkbox out of the post,
    /// so it reads as "" and the row becomes inactive.
    /// </summary>
    private static string Field(IFormCollection form, string key) => form[key].ToString();

    /// <summary>
    /// Fields holding only spaces count as blank too.
    /// </summary>
    private static bool Blank(params string[] fields) => fields.All(string.IsNullOrWhiteSpace);

    /// <summary>
    /// The invariant culture writes plain digits without grouping, which Number can read back.
    /// </summary>
    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
