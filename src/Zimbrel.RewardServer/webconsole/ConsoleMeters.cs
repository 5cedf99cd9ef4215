using System.Diagnostics.Metrics;
using Zimbrel.RewardServer.Metrics;

namespace Zimbrel.RewardServer.WebConsole;

/// <summary>
/// The figures of the server's own instruments that the console's overview shows, read in the
/// process by a listener of its own (whether or not the Prometheus endpoint is on): coins moved
/// since the start, open connections, the writer's queue and its commit time. Only these
/// instruments are listened to, so the per-request ones cost nothing more. Thread-safe; one per
/// running server, disposed with it.
/// </summary>
internal sealed class ConsoleMeters : IDisposable
{
    private readonly MeterListener _listener = new();
    private long _coinsPaid;
    private long _coinsWithdrawn;
    private long _coinsRefunded;
    private long _connections;
    private long _queueDepth;
    private long _commits;
    private long _commitMicros;

    /// <summary>The figures now.</summary>
    public sealed record Reading(long CoinsPaid, long CoinsWithdrawn, long CoinsRefunded, long OpenConnections, long WriterQueue,
        double CommitMeanMs);

    /// <param name="listen">False where the console is off: the instruments are then not listened to at all.</param>
    public ConsoleMeters(ServerMetrics metrics, bool listen)
    {
        _listener.InstrumentPublished = (instrument, listener) =>
        {
            if (ReferenceEquals(instrument.Meter, metrics.Meter) && instrument.Name is "zimbrel.coins.paid" or "zimbrel.coins.withdrawn"
                    or "zimbrel.coins.refunded" or "zimbrel.connections.open" or "zimbrel.writer.queue.depth" or "zimbrel.writer.commit.duration")
                listener.EnableMeasurementEvents(instrument);
        };
        _listener.SetMeasurementEventCallback<long>((instrument, value, _, _) =>
        {
            switch (instrument.Name)
            {
                case "zimbrel.coins.paid":
                    Interlocked.Add(ref _coinsPaid, value);
                    break;
                case "zimbrel.coins.withdrawn":
                    Interlocked.Add(ref _coinsWithdrawn, value);
                    break;
                case "zimbrel.coins.refunded":
                    Interlocked.Add(ref _coinsRefunded, value);
                    break;
                case "zimbrel.connections.open":
                    Interlocked.Add(ref _connections, value);
                    break;
            }
        });
        _listener.SetMeasurementEventCallback<int>((instrument, value, _, _) =>
        {
            if (instrument.Name == "zimbrel.writer.queue.depth")
                Interlocked.Exchange(ref _queueDepth, value);
        });
        _listener.SetMeasurementEventCallback<double>((instrument, value, _, _) =>
        {
            if (instrument.Name != "zimbrel.writer.commit.duration")
                return;
            Interlocked.Increment(ref _commits);
            Interlocked.Add(ref _commitMicros, (long)(value * 1_000_000));
        });
        if (listen)
            _listener.Start();
    }

    public Reading Now()
    {
        // The queue's gauge is read when asked for, as a scrape reads it.
        _listener.RecordObservableInstruments();
        var commits = Interlocked.Read(ref _commits);
        return new Reading(Interlocked.Read(ref _coinsPaid), Interlocked.Read(ref _coinsWithdrawn), Interlocked.Read(ref _coinsRefunded),
            Interlocked.Read(ref _connections), Interlocked.Read(ref _queueDepth),
            commits == 0 ? 0 : Interlocked.Read(ref _commitMicros) / 1000.0 / commits);
    }

    public void Dispose() => _listener.Dispose();
}
