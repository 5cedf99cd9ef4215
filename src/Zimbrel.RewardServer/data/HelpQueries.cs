using System.Data.Common;

namespace Zimbrel.RewardServer.Data;

/// <summary>Support queries: stored "Pending" until the operator answers.</summary>
internal static class HelpQueries
{
    /// <summary>Longest answer accepted.</summary>
    public const int MaxAnswerLength = 2000;

    /// <summary>Stores a query; on the writer, so the hourly limit holds under parallel sends.</summary>
    public static HelpQuery Send(DbConnection connection, string email, string googleUserId, string text,
        int maxLength, int perHour, DateTimeOffset now)
    {
        var account = Accounts.Require(connection, email, googleUserId);
        var trimmed = text.Trim();
        if (trimmed.Length == 0)
            throw new Refused(ErrorCodes.BadRequest, "Please write your query.");
        if (trimmed.Length > maxLength)
            throw new Refused(ErrorCodes.BadRequest, $"A query can be at most {maxLength} characters long.");
        // Queries of one account sent through several instances count one after the other.
        connection.LockAccount(account.Id);
        if (perHour > 0 && connection.Scalar<long>(
                "SELECT COUNT(*) FROM queries WHERE user_id = $u AND created > $since",
                ("$u", account.Id), ("$since", Clock.Stamp(now.AddHours(-1)))) >= perHour)
            throw new Refused(ErrorCodes.TooManyRequests,
                $"You have sent {perHour} queries in the last hour. Please wait for an answer before sending more.");
        var id = connection.Scalar<long>(
            "INSERT INTO queries(user_id, text, status, created) VALUES ($u, $t, $s, $now) RETURNING id",
            ("$u", account.Id), ("$t", trimmed), ("$s", HelpQuery.Pending), ("$now", Clock.Now()));
        return Find(connection, id)!;
    }

    /// <summary>The account's most recent queries, newest first.</summary>
    public static List<HelpQuery> OfUser(DbConnection connection, long userId, int rows) =>
        connection.Query($"SELECT {HelpQuery.Columns} FROM queries WHERE user_id = $u ORDER BY id DESC LIMIT $n",
            HelpQuery.Read, ("$u", userId), ("$n", rows));

    /// <summary>Queries for the operator, oldest first; only unanswered ones unless <paramref name="all"/>.</summary>
    public static List<HelpQuery> ForOperator(DbConnection connection, bool all) =>
        connection.Query(
            $"SELECT {HelpQuery.Columns} FROM queries {(all ? "" : "WHERE status = 'Pending'")} ORDER BY id",
            HelpQuery.Read);

    public static HelpQuery? Find(DbConnection connection, long id) =>
        connection.First($"SELECT {HelpQuery.Columns} FROM queries WHERE id = $id", HelpQuery.Read, ("$id", id));

    /// <summary>Stores the operator's answer; a later answer replaces an earlier one.</summary>
    public static HelpQuery Answer(DbConnection connection, long id, string answer)
    {
        var trimmed = answer.Trim();
        if (trimmed.Length == 0)
            throw new Refused(ErrorCodes.BadRequest, "The answer is empty.");
        if (trimmed.Length > MaxAnswerLength)
            throw new Refused(ErrorCodes.BadRequest, $"An answer can be at most {MaxAnswerLength} characters long.");
        if (!OperatorText.IsClean(trimmed))
            throw new Refused(ErrorCodes.BadRequest, "The answer may not hold control characters other than line breaks and tabs.");
        var changed = connection.Execute(
            "UPDATE queries SET status = $s, answer = $a, answered = $now WHERE id = $id",
            ("$s", HelpQuery.AnsweredStatus), ("$a", trimmed), ("$now", Clock.Now()), ("$id", id));
        if (changed == 0)
            throw new Refused(ErrorCodes.UnknownItem, $"There is no query {id}.");
        return Find(connection, id)!;
    }
}
