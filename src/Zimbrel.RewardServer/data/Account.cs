/*
 * Carries a users row as an immutable record; queries select Columns and pass Read to map each
 * row.
 */
using System.Data.Common;

namespace Zimbrel.RewardServer.Data;

/// <summary>A player's account row.</summary>
internal sealed record Account(
    long Id, string Email, string GoogleUserId, string DisplayName, string Mobile, string DeviceId,
    string DeviceId2, string ReferralCode, string ReferredBy, int Role, string Joined)
{
    /// <summary>
    /// Order is fixed by the ordinals in Read; change both together.
    /// </summary>
    public const string Columns =
        "id, email, google_user_id, display_name, mobile, device_id, device_id2, referral_code, referred_by, role, joined";

    /// <summary>
    /// Reads by position, 0 for id to 10 for joined; a NULL column would throw.
    /// </summary>
    public static Account Read(DbDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5),
        r.GetString(6), r.GetString(7), r.GetString(8), r.GetInt32(9), r.GetString(10));
}
