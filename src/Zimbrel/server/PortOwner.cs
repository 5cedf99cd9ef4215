namespace Zimbrel.Server;

/// <summary>Who holds the reward server's address on this machine.</summary>
public enum PortOwner
{
    /// <summary>Nobody listens there: the app may start its own server.</summary>
    Nobody,

    /// <summary>A reward server answers its health address there.</summary>
    RewardServer,

    /// <summary>
    /// A reward server answers there but reports its store out of order (HTTP 503, status
    /// "unhealthy"): it is still the player's server, used as it is, not replaced by another one on
    /// another port and database.
    /// </summary>
    UnhealthyRewardServer,

    /// <summary>Some other program listens there and does not answer as a reward server.</summary>
    OtherProgram,
}
