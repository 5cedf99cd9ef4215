using System.Data.Common;

namespace Zimbrel.RewardServer.Data;

/// <summary>
/// Word between the server instances of one database about changes that instances keep in
/// memory (the reward bands, which accounts finished the offers, push messages). A notice is sent
/// inside the transaction that makes the change and reaches the handlers of every instance,
/// this one included, once it commits; a rolled-back change sends nothing. A server alone on its
/// store (SQLite) has nobody to tell: this base class sends nothing and never calls a handler,
/// and callers update their own memory after the commit as they do in any case.
/// </summary>
internal class Notices
{
    /// <summary>Topics of the notices.</summary>
    public const string Catalog = "zimbrel_catalog";
    public const string Push = "zimbrel_push";

    /// <summary>Sends <paramref name="payload"/> (at most 7,000 bytes of UTF-8) on <paramref name="topic"/> when the transaction of <paramref name="connection"/> commits.</summary>
    public virtual void Send(DbConnection connection, string topic, string payload)
    {
    }

    /// <summary>
    /// Calls <paramref name="handler"/> with each notice's payload on <paramref name="topic"/>, one
    /// at a time in the order they arrive, and with null after the link to the other instances
    /// was lost and made again (notices of that gap are gone: the handler reloads what it keeps).
    /// Register handlers before the server starts answering.
    /// </summary>
    public virtual void On(string topic, Func<string?, Task> handler)
    {
    }
}
