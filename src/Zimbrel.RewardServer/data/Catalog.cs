/*
 * Reads the operator-edited catalogue through the caller's connection, with one SELECT per method
 * and no state kept between calls. Rows are mapped by column position, so a column list and its
 * mapper must change together; Offer.Read serves two queries, which therefore need the same six
 * columns in the same order. Offers and plans that CatalogWriter has made inactive are left out
 * unless activeOnly is false. Rewarded offers are listed whether active or not, with the coins
 * stored in user_apps instead of the offer's present coins.
 */
using System.Data.Common;
using Zimbrel.RewardServer.Config;

namespace Zimbrel.RewardServer.Data;

/// <summary>Reads of the catalogue, in the order the replies list them.</summary>
internal static class Catalog
{
    /// <summary>
    /// The ids live in the single row with id 1, which ReplaceAdUnits upserts; a null result
    /// becomes a default AdUnits, so callers never get null.
    /// </summary>
    public static AdUnits AdUnits(DbConnection connection) =>
        connection.First(
            "SELECT google_app_id, banner, interstitial, video, native FROM ad_units WHERE id = 1",
            r => new AdUnits
            {
                GoogleAppId = r.GetString(0), BannerId = r.GetString(1), InterstitialId = r.GetString(2),
                VideoId = r.GetString(3), NativeId = r.GetString(4),
            }) ?? new AdUnits();

    /// <summary>Offers, by id (the order they were added in).</summary>
    public static List<Offer> Offers(DbConnection connection, bool activeOnly = true) =>
        connection.Query(
            $"SELECT id, package, name, url, coins, active FROM offers {(activeOnly ? "WHERE active = 1" : "")} ORDER BY id",
            Offer.Read);

    /// <summary>Offers this account was rewarded for, in the order they were rewarded.</summary>
    public static List<Offer> RewardedOffers(DbConnection connection, long userId) =>
        connection.Query(
            connection.Pick(
                """
                SELECT o.id, o.package, o.name, o.url, ua.coins, o.active
                FROM user_apps ua JOIN offers o ON o.id = ua.offer_id
                WHERE ua.user_id = $u ORDER BY ua.rowid
                """,
                """
                SELECT o.id, o.package, o.name, o.url, ua.coins, o.active
                FROM user_apps ua JOIN offers o ON o.id = ua.offer_id
                WHERE ua.user_id = $u ORDER BY ua.seq
                """),
            Offer.Read, ("$u", userId));

    /// <summary>Bands, lowest scores first.</summary>
    public static List<Band> Bands(DbConnection connection) =>
        connection.Query("SELECT id, min, max, coins FROM bands ORDER BY min",
            r => new Band(r.GetInt64(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3)));

    /// <summary>Plans, cheapest first, then by id.</summary>
    public static List<Plan> Plans(DbConnection connection, bool activeOnly = true) =>
        connection.Query(
            $"SELECT id, coins, rupees, payment_type, active FROM plans {(activeOnly ? "WHERE active = 1" : "")} ORDER BY coins, id",
            Plan.Read);

    /// <summary>
    /// The bonus is stored as text in config, so it is parsed here: "25" gives 25, while null or
    /// text that is not a whole number gives 0.
    /// </summary>
    public static long ReferralBonus(DbConnection connection) =>
        long.TryParse(connection.Scalar<string>("SELECT value FROM config WHERE key = 'referral_bonus'"), out var bonus)
            ? bonus : 0;
}
