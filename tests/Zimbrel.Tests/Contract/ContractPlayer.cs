namespace Zimbrel.Tests.Contract;

/// <summary>A Google identity as the sign-in hands it to the server calls; <see cref="UserId"/> is set from the registration reply.</summary>
public sealed class ContractPlayer(string tag, string? name = null)
{
    private static int _next;

    public string Email { get; init; } = $"{tag}.{Interlocked.Increment(ref _next)}@example.org";
    public string GoogleUserId { get; init; } = $"g-{tag}-{Guid.NewGuid():N}";
    public string Name { get; } = name ?? "Player " + tag;
    public string DeviceId { get; } = "device-" + Guid.NewGuid().ToString("N")[..12];
    public int UserId { get; set; }
}
