namespace Zimbrel.RewardServer.Tests.Postgres;

/// <summary>One <see cref="HaproxyFleet"/> for a test class; nothing is started where haproxy or PostgreSQL is missing (the tests are skipped).</summary>
public sealed class HaproxyFleetFixture : IAsyncLifetime
{
    public HaproxyFleet Fleet { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        if (new HaproxyFactAttribute().Skip is null)
            Fleet = await HaproxyFleet.StartAsync();
    }

    public async Task DisposeAsync()
    {
        if (Fleet is not null)
            await Fleet.DisposeAsync();
    }
}
