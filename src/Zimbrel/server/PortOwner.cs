namespace Zimbrel.Server;

/// <summary>Who holds the reward server's address on this machine.</summary>
public enum PortOwner
{
    /// <summary>Nobody listens there: the app may start its own server.</summary>
    Nobody,

    /// <summary>A reward server answers its health address there.</summary>
    RewardServer,

    /// <summary>Some other program listens there and does not answer as a reward server.</summary>
    OtherProgram,
}
