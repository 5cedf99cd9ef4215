/*
 * Shapes database records into anonymous objects for the operator API's replies, with the property
 * names chosen here deciding the JSON keys.
 */
using System.Data.Common;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Api;

/// <summary>The operator API's JSON views (plain camelCase, not the app's record shapes).</summary>
internal static class OperatorViews
{
    public static object Withdrawal(Withdrawal w) => new
    {
        w.Id, w.UserId, w.PlanId, w.Coins, w.Rupees, w.PaymentType, w.Account, w.Status, w.Message, w.Created, w.Settled,
    };

    public static object Query(HelpQuery q) => new { q.Id, q.UserId, q.Text, q.Status, q.Answer, q.Created, q.Answered };

    /// <summary>
    /// Runs on reads and also inside a catalogue edit's write, where it shows the edited state.
    /// Inactive offers and plans are included.
    /// </summary>
    public static object Catalog(DbConnection connection) => new
    {
        adUnits = Data.Catalog.AdUnits(connection),
        offers = Data.Catalog.Offers(connection, activeOnly: false),
        bands = Data.Catalog.Bands(connection),
        plans = Data.Catalog.Plans(connection, activeOnly: false),
        referralBonus = Data.Catalog.ReferralBonus(connection),
    };
}
