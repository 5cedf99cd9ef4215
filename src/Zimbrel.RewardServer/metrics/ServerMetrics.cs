using System.Diagnostics;
using System.Diagnostics.Metrics;
using Microsoft.AspNetCore.Connections;

namespace Zimbrel.RewardServer.Metrics;

/// <summary>
/// Every instrument of the server, in one meter of its own. OpenTelemetry listens to meters by
/// name, so a second server in the same process (tests run many) names its meter
/// <c>Zimbrel.RewardServer.2</c> and so on, and each exports only its own figures; a deployed
/// server is alone in its process and always has the plain name.
/// The writer and the calls record through the small methods below; each costs a counter add or a
/// histogram record, which does nothing while no exporter listens (the embedded server). The
/// observable figures (queue depth, open push streams, pending withdrawals) are read only when
/// a scrape asks for them, on the scraping thread. Thread-safe.
/// </summary>
internal sealed class ServerMetrics
{
    public const string MeterName = "Zimbrel.RewardServer";

    private static int _servers;

    /// <summary>How long a count of pending withdrawals is reused: a scrape must not query the database each time.</summary>
    public static readonly TimeSpan PendingCacheFor = TimeSpan.FromSeconds(5);

    // Seconds: from a tenth of a millisecond (a cached read) up to the 30 s a lost commit may wait.
    private static readonly double[] _secondsBuckets =
        [0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10, 30];

    private static readonly long[] _batchBuckets = [1, 2, 4, 8, 16, 32, 64, 128, 256, 512, 1024, 4096, 10_000];

    // HTTP statuses and error codes boxed once: a tag's value is an object, and a box per request would be garbage per request.
    private static readonly object[] _boxed = Enumerable.Range(0, 600).Select(i => (object)i).ToArray();

    private readonly Counter<long> _requests;
    private readonly Histogram<double> _requestSeconds;
    private readonly Histogram<long> _batchSize;
    private readonly Histogram<double> _commitSeconds;
    private readonly Histogram<double> _syncSeconds;
    private readonly UpDownCounter<long> _connections;
    private readonly Counter<long> _coinsPaid;
    private readonly Counter<long> _coinsWithdrawn;
    private readonly Counter<long> _coinsRefunded;
    private readonly Lock _pendingLock = new();
    private readonly TimeProvider _time;
    private Func<int> _queueDepth = () => 0;
    private Func<int> _pushStreams = () => 0;
    private Func<long> _countPending = () => 0;
    private long _pending;
    private long _pendingReadAt = long.MinValue;

    /// <summary>A meter name no other server of this process has: the plain name for the first.</summary>
    public static string NextMeterName()
    {
        var n = Interlocked.Increment(ref _servers);
        return n == 1 ? MeterName : $"{MeterName}.{n}";
    }

    /// <param name="meterName">From <see cref="NextMeterName"/>.</param>
    public ServerMetrics(IMeterFactory factory, string meterName, TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
        var meter = Meter = factory.Create(meterName);
        _requests = meter.CreateCounter<long>("zimbrel.requests", "{request}",
            "Requests answered, by call (the app's call label or the route) and HTTP status; app calls also by reply error code.");
        _requestSeconds = meter.CreateHistogram("zimbrel.request.duration", "s", "Time from a request's arrival to its answer, by call.",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = _secondsBuckets });
        _batchSize = meter.CreateHistogram("zimbrel.writer.batch.size", "{item}", "Work items the writer took into one transaction.",
            advice: new InstrumentAdvice<long> { HistogramBucketBoundaries = _batchBuckets });
        _commitSeconds = meter.CreateHistogram("zimbrel.writer.commit.duration", "s", "Time of a batch's COMMIT.",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = _secondsBuckets });
        _syncSeconds = meter.CreateHistogram("zimbrel.writer.sync.duration", "s", "Time of one disk sync of the SQLite WAL.",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = _secondsBuckets });
        meter.CreateObservableGauge("zimbrel.writer.queue.depth", () => _queueDepth(), "{item}", "Work items waiting for the writer.");
        _connections = meter.CreateUpDownCounter<long>("zimbrel.connections.open", "{connection}", "TCP connections open now.");
        meter.CreateObservableGauge("zimbrel.push.streams.open", () => _pushStreams(), "{stream}", "Push-feed streams open now.");
        _coinsPaid = meter.CreateCounter<long>("zimbrel.coins.paid", "{coin}", "Coins credited to players, by kind (claim, install).");
        _coinsWithdrawn = meter.CreateCounter<long>("zimbrel.coins.withdrawn", "{coin}", "Coins debited by withdrawal requests.");
        _coinsRefunded = meter.CreateCounter<long>("zimbrel.coins.refunded", "{coin}", "Coins given back by rejected withdrawals.");
        meter.CreateObservableGauge("zimbrel.withdrawals.pending", PendingWithdrawals, "{withdrawal}",
            "Withdrawals waiting for the operator (read at most every 5 s).");
    }

    /// <summary>The meter of this server's instruments (the console's overview listens to some of them).</summary>
    public Meter Meter { get; }

    /// <summary>Where the observable figures are read; set once while the server is built.</summary>
    public void Observe(Func<int> queueDepth, Func<int> pushStreams, Func<long> countPendingWithdrawals)
    {
        _queueDepth = queueDepth;
        _pushStreams = pushStreams;
        _countPending = countPendingWithdrawals;
    }

    /// <summary>One answered request: <paramref name="errorCode"/> is the app call's reply code, null for other routes.</summary>
    public void Request(string call, int status, int? errorCode, long startTimestamp)
    {
        if (!_requests.Enabled)
            return;
        var callTag = new KeyValuePair<string, object?>("call", call);
        var statusTag = new KeyValuePair<string, object?>("status", Box(status));
        if (errorCode is { } code)
            _requests.Add(1, callTag, statusTag, new KeyValuePair<string, object?>("errorcode", Box(code)));
        else
            _requests.Add(1, callTag, statusTag);
        _requestSeconds.Record(Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds, callTag);
    }

    private static object Box(int value) => (uint)value < (uint)_boxed.Length ? _boxed[value] : value;

    /// <summary>The writer took a batch of <paramref name="items"/>.</summary>
    public void Batch(int items) => _batchSize.Record(items);

    /// <summary>A COMMIT begun at <paramref name="startTimestamp"/> (a <see cref="Stopwatch"/> timestamp) has returned.</summary>
    public void Committed(long startTimestamp) => Record(_commitSeconds, startTimestamp);

    /// <summary>A WAL sync begun at <paramref name="startTimestamp"/> has returned.</summary>
    public void Synced(long startTimestamp) => Record(_syncSeconds, startTimestamp);

    private static void Record(Histogram<double> seconds, long startTimestamp)
    {
        if (seconds.Enabled)
            seconds.Record(Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds);
    }

    /// <summary>Coins credited by a committed change; <paramref name="kind"/> is the ledger's kind.</summary>
    public void Paid(string kind, long coins)
    {
        if (coins > 0 && _coinsPaid.Enabled)
            _coinsPaid.Add(coins, new KeyValuePair<string, object?>("kind", kind));
    }

    /// <summary>A withdrawal request debited <paramref name="coins"/>; the pending count is read anew at the next scrape.</summary>
    public void Withdrawn(long coins)
    {
        _coinsWithdrawn.Add(coins);
        PendingChanged();
    }

    /// <summary>The operator settled a withdrawal; a rejected one gave <paramref name="refunded"/> coins back.</summary>
    public void Settled(long refunded)
    {
        if (refunded > 0)
            _coinsRefunded.Add(refunded);
        PendingChanged();
    }

    private void PendingChanged()
    {
        lock (_pendingLock)
            _pendingReadAt = long.MinValue;
    }

    /// <summary>Kestrel connection middleware: counts the connection while it is open.</summary>
    public ConnectionDelegate CountConnections(ConnectionDelegate next) => async connection =>
    {
        _connections.Add(1);
        try
        {
            await next(connection);
        }
        finally
        {
            _connections.Add(-1);
        }
    };

    private long PendingWithdrawals()
    {
        lock (_pendingLock)
        {
            var now = _time.GetTimestamp();
            if (_pendingReadAt == long.MinValue || _time.GetElapsedTime(_pendingReadAt, now) >= PendingCacheFor)
            {
                try
                {
                    _pending = _countPending();
                    _pendingReadAt = now;
                }
                catch (Exception)
                {
                    // The database is away: the last count stands, and is asked for again at the next scrape.
                }
            }
            return _pending;
        }
    }
}
