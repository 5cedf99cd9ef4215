namespace Zimbrel.RewardServer.WebConsole;

/// <summary>
/// The server's own counters for the console's overview: requests answered since the start and
/// in the last minute, and server errors (HTTP 5xx). Thread-safe without locks; one per running server.
/// </summary>
internal sealed class ConsoleFigures(TimeProvider time, AddressSlots pushStreams)
{
    private readonly long[] _perSecond = new long[60];
    private readonly long[] _second = new long[60];
    private long _requests;
    private long _errors;

    /// <summary>The live figures now.</summary>
    public sealed record Live(long Requests, long RequestsLastMinute, long ServerErrors, long PushStreams);

    public Live Now()
    {
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        long minute = 0;
        for (var i = 0; i < 60; i++)
        {
            if (now - Interlocked.Read(ref _second[i]) < 60)
                minute += Interlocked.Read(ref _perSecond[i]);
        }
        return new Live(Interlocked.Read(ref _requests), minute, Interlocked.Read(ref _errors), pushStreams.Held);
    }

    /// <summary>Counts every request once its answer is known.</summary>
    public IApplicationBuilder Count(IApplicationBuilder app) =>
        app.Use(async (context, next) =>
        {
            var failed = false;
            try
            {
                await next(context);
            }
            catch
            {
                failed = true;
                throw;
            }
            finally
            {
                Record(failed || context.Response.StatusCode >= 500);
            }
        });

    private void Record(bool error)
    {
        Interlocked.Increment(ref _requests);
        if (error)
            Interlocked.Increment(ref _errors);
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        var slot = (int)(now % 60);
        // No lock on every request: a count racing the slot's turn to a new second may land in
        // the old one, which an overview figure can bear.
        var stamp = Interlocked.Read(ref _second[slot]);
        if (stamp != now && Interlocked.CompareExchange(ref _second[slot], now, stamp) == stamp)
            Interlocked.Exchange(ref _perSecond[slot], 0);
        Interlocked.Increment(ref _perSecond[slot]);
    }
}
