using Zimbrel.RewardServer;

namespace Zimbrel.Server;

/// <summary>
/// What starting the embedded reward server came to: the server this app runs (none when another
/// one answers, the address is not loopback, or the start failed), the base URL the app's calls go
/// to, and the cause of a failed start in one line.
/// </summary>
public sealed record EmbeddedStart(RunningRewardServer? Server, Uri BaseUrl, string? Failure);
