using System.Data.Common;
using Zimbrel.RewardServer.Config;

namespace Zimbrel.RewardServer.Data;

/// <summary>
/// Checks and stores the operator-edited catalogue: advert ids, offers, bands, plans, the referral
/// bonus. Used by the seed and by the operator functions (on the writer). Offers and plans are
/// never deleted, only made inactive, because rewards and withdrawals refer to them. Edits take
/// turns across instances, so two of them never mix (a list is replaced as a whole).
/// </summary>
internal static class CatalogWriter
{

    public static void ReplaceAdUnits(DbConnection connection, AdUnits units)
    {
        foreach (var (name, id) in new[] { ("googleAppId", units.GoogleAppId), ("bannerId", units.BannerId),
                     ("interstitialId", units.InterstitialId), ("videoId", units.VideoId), ("nativeId", units.NativeId) })
        {
            if (string.IsNullOrWhiteSpace(id) || id.Length > 200 || !OperatorText.IsOneLine(id))
                throw new Refused(ErrorCodes.BadRequest, $"{name} must be a non-empty id of at most 200 characters on one line.");
        }
        connection.LockSection(Dialect.Section.Catalog);
        connection.Execute(
            """
            INSERT INTO ad_units(id, google_app_id, banner, interstitial, video, native)
            VALUES (1, $a, $b, $i, $v, $n)
            ON CONFLICT(id) DO UPDATE SET google_app_id = $a, banner = $b, interstitial = $i, video = $v, native = $n
            """,
            ("$a", units.GoogleAppId ?? ""), ("$b", units.BannerId ?? ""), ("$i", units.InterstitialId ?? ""),
            ("$v", units.VideoId ?? ""), ("$n", units.NativeId ?? ""));
    }

    /// <summary>Upserts by package name; offers left out of the list become inactive.</summary>
    /// <param name="allowEmpty">An empty list withdraws every offer only when this is set.</param>
    public static void ReplaceOffers(DbConnection connection, IReadOnlyList<OfferSeed> offers, bool allowEmpty = false)
    {
        RequireEntries(offers, "offer", allowEmpty);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var offer in offers)
        {
            if (string.IsNullOrWhiteSpace(offer.Package) || string.IsNullOrWhiteSpace(offer.Name))
                throw new Refused(ErrorCodes.BadRequest, "Every offer needs a package and a name.");
            if (offer.Package.Length > 200 || offer.Name.Length > 100
                || !OperatorText.IsOneLine(offer.Package) || !OperatorText.IsOneLine(offer.Name))
                throw new Refused(ErrorCodes.BadRequest, "An offer's package (at most 200) and name (at most 100) are one line of text.");
            if (!OperatorText.IsWebAddress(offer.Url ?? ""))
                throw new Refused(ErrorCodes.BadRequest, $"Offer {offer.Package}: url must be an http or https address.");
            if (offer.Coins < 0)
                throw new Refused(ErrorCodes.BadRequest, $"Offer {offer.Package}: coins must not be negative.");
            if (!seen.Add(offer.Package))
                throw new Refused(ErrorCodes.BadRequest, $"Offer {offer.Package} is listed twice.");
        }
        connection.LockSection(Dialect.Section.Catalog);
        connection.Execute("UPDATE offers SET active = 0");
        foreach (var offer in offers)
        {
            connection.Execute(
                """
                INSERT INTO offers(package, name, url, coins, active) VALUES ($p, $n, $u, $c, $a)
                ON CONFLICT(package) DO UPDATE SET name = $n, url = $u, coins = $c, active = $a
                """,
                ("$p", offer.Package), ("$n", offer.Name), ("$u", offer.Url ?? ""), ("$c", offer.Coins),
                ("$a", offer.Active ? 1 : 0));
        }
    }

    /// <summary>Replaces every band; bands lie within 0 to 100 and do not overlap.</summary>
    /// <param name="allowEmpty">An empty list removes every band (rounds then pay nothing) only when this is set.</param>
    public static void ReplaceBands(DbConnection connection, IReadOnlyList<BandSeed> bands, bool allowEmpty = false)
    {
        RequireEntries(bands, "band", allowEmpty);
        var sorted = bands.OrderBy(b => b.Min).ToList();
        for (var i = 0; i < sorted.Count; i++)
        {
            var band = sorted[i];
            if (band.Min < 0 || band.Max > 100 || band.Min > band.Max)
                throw new Refused(ErrorCodes.BadRequest, $"Band {band.Min}-{band.Max}: needs 0 <= min <= max <= 100.");
            if (band.Coins < 0)
                throw new Refused(ErrorCodes.BadRequest, $"Band {band.Min}-{band.Max}: coins must not be negative.");
            if (i > 0 && band.Min <= sorted[i - 1].Max)
                throw new Refused(ErrorCodes.BadRequest, $"Bands {sorted[i - 1].Min}-{sorted[i - 1].Max} and {band.Min}-{band.Max} overlap.");
        }
        connection.LockSection(Dialect.Section.Catalog);
        connection.Execute("DELETE FROM bands");
        foreach (var band in sorted)
        {
            connection.Execute("INSERT INTO bands(min, max, coins) VALUES ($min, $max, $c)",
                ("$min", band.Min), ("$max", band.Max), ("$c", band.Coins));
        }
    }

    /// <summary>Upserts by id; plans left out of the list become inactive.</summary>
    /// <param name="allowEmpty">An empty list withdraws every plan only when this is set.</param>
    public static void ReplacePlans(DbConnection connection, IReadOnlyList<PlanSeed> plans, bool allowEmpty = false)
    {
        RequireEntries(plans, "plan", allowEmpty);
        var seen = new HashSet<int>();
        foreach (var plan in plans)
        {
            if (plan.Id <= 0 || !seen.Add(plan.Id))
                throw new Refused(ErrorCodes.BadRequest, $"Plan id {plan.Id} must be positive and listed once.");
            if (plan.Coins <= 0)
                throw new Refused(ErrorCodes.BadRequest, $"Plan {plan.Id}: coins must be positive.");
            if (string.IsNullOrWhiteSpace(plan.Rupees) || plan.Rupees.Length > 20 || !OperatorText.IsOneLine(plan.Rupees))
                throw new Refused(ErrorCodes.BadRequest, $"Plan {plan.Id}: rupees must be a short amount text (at most 20 characters).");
            if (plan.PaymentType is not (PaymentTypes.Paytm or PaymentTypes.Paypal))
                throw new Refused(ErrorCodes.BadRequest, $"Plan {plan.Id}: paymentType must be \"paytm\" or \"paypal\".");
        }
        connection.LockSection(Dialect.Section.Catalog);
        connection.Execute("UPDATE plans SET active = 0");
        foreach (var plan in plans)
        {
            connection.Execute(
                """
                INSERT INTO plans(id, coins, rupees, payment_type, active) VALUES ($id, $c, $r, $t, $a)
                ON CONFLICT(id) DO UPDATE SET coins = $c, rupees = $r, payment_type = $t, active = $a
                """,
                ("$id", plan.Id), ("$c", plan.Coins), ("$r", plan.Rupees ?? ""), ("$t", plan.PaymentType),
                ("$a", plan.Active ? 1 : 0));
        }
    }

    public static void SetReferralBonus(DbConnection connection, int bonus)
    {
        if (bonus < 0)
            throw new Refused(ErrorCodes.BadRequest, "The referral bonus must not be negative.");
        connection.Execute(
            "INSERT INTO config(key, value) VALUES ('referral_bonus', $v) ON CONFLICT(key) DO UPDATE SET value = $v",
            ("$v", bonus.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    // A JSON list may hold null where an entry belongs; that is the operator's mistake, not a server failure.
    private static void RequireEntries<T>(IReadOnlyList<T?>? entries, string what, bool allowEmpty)
        where T : class
    {
        if (entries is null || (entries.Count == 0 && !allowEmpty))
            throw new Refused(ErrorCodes.BadRequest,
                $"The {what} list is empty, which would take every {what} away; send allowEmpty=true to mean that.");
        if (entries.Any(e => e is null))
            throw new Refused(ErrorCodes.BadRequest, $"Every {what} in the list must be an object, not null.");
    }
}
