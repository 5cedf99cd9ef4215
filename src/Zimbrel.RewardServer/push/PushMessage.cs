namespace Zimbrel.RewardServer.Push;

/// <summary>A push message on a topic; <see cref="Id"/> rises with every message sent (by one on SQLite; PostgreSQL may skip some).</summary>
public sealed record PushMessage(long Id, string Topic, string Title, string Body, string Sent);
