using System.Net;
using Zimbrel.RewardServer.Config;

namespace Zimbrel.RewardServer;

/// <summary>
/// Counts what each client address holds open (connections, push streams) against a limit per
/// address and one in total, so that one machine cannot take what everyone else needs.
/// Thread-safe.
/// </summary>
/// <param name="perAddress">Most slots one address may hold; 0 for no limit.</param>
/// <param name="total">Most slots held in all; 0 for no limit.</param>
internal sealed class AddressSlots(int perAddress, int total)
{
    private readonly Lock _lock = new();
    private readonly Dictionary<IPAddress, int> _held = [];
    private int _total;

    /// <summary>Slots held now, in all.</summary>
    public int Held
    {
        get
        {
            lock (_lock)
                return _total;
        }
    }

    /// <summary>
    /// A slot for <paramref name="address"/>, or null when it or everyone together holds the most
    /// allowed. An <paramref name="unlimited"/> address (a trusted proxy speaking for many
    /// clients) counts towards the total only. Dispose the slot to give it back.
    /// </summary>
    public IDisposable? TryTake(IPAddress? address, bool unlimited = false)
    {
        var key = address is null ? IPAddress.None : TrustedProxyList.Normal(address);
        lock (_lock)
        {
            if (total > 0 && _total >= total)
                return null;
            var held = _held.GetValueOrDefault(key);
            if (!unlimited && perAddress > 0 && held >= perAddress)
                return null;
            _held[key] = held + 1;
            _total++;
        }
        return new Slot(this, key);
    }

    private void Give(IPAddress key)
    {
        lock (_lock)
        {
            _total--;
            if (_held[key] <= 1)
                _held.Remove(key);
            else
                _held[key]--;
        }
    }

    private sealed class Slot(AddressSlots owner, IPAddress key) : IDisposable
    {
        private int _given;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _given, 1) == 0)
                owner.Give(key);
        }
    }
}
