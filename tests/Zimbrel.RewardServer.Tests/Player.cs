namespace Zimbrel.RewardServer.Tests;

/// <summary>A player identity; each test makes its own so classes can share a server.</summary>
public sealed record Player(string Name, string Email, string GoogleUserId)
{
    public static Player New(string name = "Player")
    {
        var id = Guid.NewGuid().ToString("N")[..12];
        return new Player(name, $"{name.ToLowerInvariant()}.{id}@example.org", "g" + id);
    }
}
