namespace Zimbrel.Bench.Scale;

/// <summary>
/// What one measured phase saw: every request counted once whatever its outcome, latencies of
/// all of them, and an error being a reply other than success or a request that failed outright.
/// </summary>
internal sealed record PhaseResult(int Requests, double Rps, double P50Ms, double P99Ms, long Errors,
    double WithinSecondShare, string? FirstError)
{
    public static PhaseResult From(double[] sortedMs, double seconds, long errors, string? firstError) => new(
        sortedMs.Length,
        seconds > 0 ? sortedMs.Length / seconds : 0,
        Percentile(sortedMs, 0.50),
        Percentile(sortedMs, 0.99),
        errors,
        sortedMs.Length == 0 ? 0 : sortedMs.Count(ms => ms <= 1000) / (double)sortedMs.Length,
        firstError);

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    public override string ToString() =>
        $"{Requests} requests, {Rps:0} req/s, p50 {P50Ms:0.000} ms, p99 {P99Ms:0.000} ms, {Errors} errors, " +
        $"{WithinSecondShare:P2} within 1 s" + (FirstError is null ? "" : $" (first error: {FirstError})");
}
