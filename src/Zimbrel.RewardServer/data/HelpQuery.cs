using System.Data.Common;

namespace Zimbrel.RewardServer.Data;

/// <summary>A support query and, once answered, the operator's answer.</summary>
internal sealed record HelpQuery(long Id, long UserId, string Text, string Status, string? Answer, string Created, string? Answered)
{
    public const string Columns = "id, user_id, text, status, answer, created, answered";

    public const string Pending = "Pending";
    public const string AnsweredStatus = "Answered";

    public static HelpQuery Read(DbDataReader r) => new(
        r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4),
        r.GetString(5), r.IsDBNull(6) ? null : r.GetString(6));

    /// <summary>The status line the player sees: "Pending", or the answer once there is one.</summary>
    public string StatusText => Answer is null ? Status : $"{AnsweredStatus}: {Answer}";
}
