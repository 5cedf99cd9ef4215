using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Zimbrel.Bench.Scale;

/// <summary>
/// The in-process load generator: a fixed number of workers, each with one request in flight at a
/// time over a shared connection pool, requests handed to the instances round-robin as a load
/// balancer would, every request's latency recorded. The claim counter runs on across phases, so
/// a phase never repeats a claim an earlier one made. One load per set of instances, so no pooled
/// connection outlives the instance it leads to, and the coins its claims were granted are what
/// the accounts should hold (<see cref="BalanceMismatchesAsync"/>).
/// </summary>
internal sealed class ClaimLoad(ClaimForms forms, int connections) : IDisposable
{
    private readonly HttpClient _http = new(new SocketsHttpHandler { MaxConnectionsPerServer = connections, UseProxy = false })
    {
        Timeout = TimeSpan.FromSeconds(30),
    };

    private readonly long[] _granted = new long[forms.Accounts];
    private long _claims;

    /// <summary>
    /// Registers every account, spread over the instances; on each of them when they keep
    /// separate databases. Throws on the first refusal, since the claims would all fail.
    /// </summary>
    public async Task RegisterAsync(IReadOnlyList<Uri> instances, bool onEveryInstance)
    {
        var jobs = Enumerable.Range(0, forms.Accounts)
            .SelectMany(a => onEveryInstance ? instances.Select(i => (a, i)) : [(a, instances[a % instances.Count])]);
        await Parallel.ForEachAsync(jobs, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (job, cancel) =>
        {
            var reply = await PostAsync(new Uri(job.i, forms.RegistrationPath), forms.Registration(job.a), cancel);
            if (!Succeeded(reply))
                throw new InvalidOperationException($"registration of account {job.a} on {job.i} failed: {reply}");
        });
    }

    public Task<PhaseResult> RunAsync(IReadOnlyList<Uri> instances, TimeSpan length)
    {
        var claimUris = instances.Select(i => new Uri(i, forms.ClaimPath)).ToArray();
        return LoopAsync(length, async n =>
        {
            var reply = await PostAsync(claimUris[Instance(n, claimUris.Length)], forms.Claim(n), CancellationToken.None, forms.Key(n));
            if (!Succeeded(reply))
                return reply;
            Interlocked.Add(ref _granted[forms.Account(n)], forms.Coins(n));
            return null;
        });
    }

    /// <summary>
    /// GET /health instead of claims, from the same workers over the same connections: what the
    /// request path costs with no store behind it, the ceiling of any claim rate here.
    /// </summary>
    public Task<PhaseResult> HealthAsync(Uri instance, TimeSpan length)
    {
        var health = new Uri(instance, "health");
        return LoopAsync(length, async _ =>
        {
            using var response = await _http.GetAsync(health);
            var reply = await response.Content.ReadAsStringAsync();
            return response.IsSuccessStatusCode ? null : reply;
        });
    }

    /// <summary>Every worker sends one request after another for <paramref name="length"/>; a request's error is its reply, or null.</summary>
    private async Task<PhaseResult> LoopAsync(TimeSpan length, Func<long, Task<string?>> send)
    {
        var latencies = new List<double>[connections];
        long errors = 0;
        string? firstError = null;
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, connections).Select(worker => Task.Run(async () =>
        {
            var mine = latencies[worker] = new List<double>(16_384);
            while (clock.Elapsed < length)
            {
                var n = Interlocked.Increment(ref _claims);
                var start = Stopwatch.GetTimestamp();
                string? error;
                try
                {
                    error = await send(n);
                }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
                {
                    error = ex.GetType().Name + ": " + ex.Message;
                }
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (error is not null)
                {
                    Interlocked.Increment(ref errors);
                    Interlocked.CompareExchange(ref firstError, error.Length > 300 ? error[..300] : error, null);
                }
            }
        })).ToArray();
        await Task.WhenAll(workers);
        var seconds = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return PhaseResult.From(all, seconds, Interlocked.Read(ref errors), firstError);
    }

    /// <summary>
    /// Accounts whose balance, read back by Login spread over the instances, is not the sum of
    /// the coins their granted claims paid: a lost or doubled update. With separate databases the
    /// account's balances on all instances are summed. Exact only when no claim failed in flight
    /// (a claim whose reply was lost may still have been paid).
    /// </summary>
    public async Task<int> BalanceMismatchesAsync(IReadOnlyList<Uri> instances, bool onEveryInstance)
    {
        var mismatches = 0;
        await Parallel.ForEachAsync(Enumerable.Range(0, forms.Accounts), new ParallelOptions { MaxDegreeOfParallelism = 16 },
            async (account, cancel) =>
            {
                long balance = 0;
                foreach (var instance in onEveryInstance ? instances : [instances[account % instances.Count]])
                {
                    var reply = await PostAsync(new Uri(instance, forms.LoginPath), forms.Login(account), cancel);
                    using var json = JsonDocument.Parse(reply);
                    balance += json.RootElement.GetProperty("walletEntity")[0].GetProperty("walletamount").GetInt64();
                }
                if (balance != Interlocked.Read(ref _granted[account]))
                    Interlocked.Increment(ref mismatches);
            });
        return mismatches;
    }

    /// <summary>
    /// Round-robin, shifted by one at each pass over the accounts: plain n mod count would send an
    /// account to the same instance every time whenever count divides the number of accounts,
    /// and the instances would never see each other's writes.
    /// </summary>
    private int Instance(long n, int count) => (int)((n + n / forms.Accounts) % count);

    private static bool Succeeded(string reply) => reply.Contains("\"errorcode\":0", StringComparison.Ordinal);

    private async Task<string> PostAsync(Uri uri, string form, CancellationToken cancel, string? idempotencyKey = null)
    {
        using var content = new StringContent(form, Encoding.ASCII, "application/x-www-form-urlencoded");
        if (idempotencyKey is not null)
            content.Headers.Add("Idempotency-Key", idempotencyKey);
        using var response = await _http.PostAsync(uri, content, cancel);
        return await response.Content.ReadAsStringAsync(cancel);
    }

    public void Dispose() => _http.Dispose();
}
