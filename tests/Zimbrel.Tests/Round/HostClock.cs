using Zimbrel.Engine.Hosting;

namespace Zimbrel.Tests.Round;

/// <summary>
/// The reward server's clock in step with a headless game: it moves as the game's own time does,
/// which the host steps faster than the wall clock, so the server paces the rounds by the time
/// they were played in. Each scene followed starts an hour after the last reading.
/// </summary>
internal sealed class HostClock : TimeProvider
{
    private readonly object _lock = new();
    private DateTimeOffset _base = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);
    private HeadlessHost? _host;
    private float _hostStart;

    public void Follow(HeadlessHost host)
    {
        lock (_lock)
        {
            _base = Now().AddHours(1);
            _host = host;
            _hostStart = host.Runtime.Time.UnscaledTimeSinceStart;
        }
    }

    public override DateTimeOffset GetUtcNow()
    {
        lock (_lock)
        {
            return Now();
        }
    }

    private DateTimeOffset Now() =>
        _host is { } host ? _base.AddSeconds(host.Runtime.Time.UnscaledTimeSinceStart - _hostStart) : _base;
}
