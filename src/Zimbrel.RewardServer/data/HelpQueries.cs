using Microsoft.Data.Sqlite;

namespace Zimbrel.RewardServer.Data;

/// <summary>Support queries: stored "Pending" until the operator answers.</summary>
internal static class HelpQueries
{
    /// <summary>Longest query text accepted.</summary>
    public const int MaxLength = 2000;

    public static HelpQuery Send(SqliteConnection connection, string email, string googleUserId, string text)
    {
        var account = Accounts.Require(connection, email, googleUserId);
        var trimmed = text.Trim();
        if (trimmed.Length == 0)
            throw new Refused(ErrorCodes.BadRequest, "Please write your query.");
        if (trimmed.Length > MaxLength)
            throw new Refused(ErrorCodes.BadRequest, $"A query can be at most {MaxLength} characters long.");
        var id = connection.Scalar<long>(
            "INSERT INTO queries(user_id, text, status, created) VALUES ($u, $t, $s, $now) RETURNING id",
            ("$u", account.Id), ("$t", trimmed), ("$s", HelpQuery.Pending), ("$now", Clock.Now()));
        return Find(connection, id)!;
    }

    /// <summary>The account's queries, newest first.</summary>
    public static List<HelpQuery> OfUser(SqliteConnection connection, long userId) =>
        connection.Query($"SELECT {HelpQuery.Columns} FROM queries WHERE user_id = $u ORDER BY id DESC",
            HelpQuery.Read, ("$u", userId));

    /// <summary>Queries for the operator, oldest first; only unanswered ones unless <paramref name="all"/>.</summary>
    public static List<HelpQuery> ForOperator(SqliteConnection connection, bool all) =>
        connection.Query(
            $"SELECT {HelpQuery.Columns} FROM queries {(all ? "" : "WHERE status = 'Pending'")} ORDER BY id",
            HelpQuery.Read);

    public static HelpQuery? Find(SqliteConnection connection, long id) =>
        connection.First($"SELECT {HelpQuery.Columns} FROM queries WHERE id = $id", HelpQuery.Read, ("$id", id));

    /// <summary>Stores the operator's answer; a later answer replaces an earlier one.</summary>
    public static HelpQuery Answer(SqliteConnection connection, long id, string answer)
    {
        var trimmed = answer.Trim();
        if (trimmed.Length == 0)
            throw new Refused(ErrorCodes.BadRequest, "The answer is empty.");
        if (trimmed.Length > MaxLength)
            throw new Refused(ErrorCodes.BadRequest, $"An answer can be at most {MaxLength} characters long.");
        var changed = connection.Execute(
            "UPDATE queries SET status = $s, answer = $a, answered = $now WHERE id = $id",
            ("$s", HelpQuery.AnsweredStatus), ("$a", trimmed), ("$now", Clock.Now()), ("$id", id));
        if (changed == 0)
            throw new Refused(ErrorCodes.UnknownItem, $"There is no query {id}.");
        return Find(connection, id)!;
    }
}
