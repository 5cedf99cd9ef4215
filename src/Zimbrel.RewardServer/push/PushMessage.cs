namespace Zimbrel.RewardServer.Push;

/// <summary>A push message on a topic; <see cref="Id"/> increases by one per message sent.</summary>
public sealed record PushMessage(long Id, string Topic, string Title, string Body, string Sent);
