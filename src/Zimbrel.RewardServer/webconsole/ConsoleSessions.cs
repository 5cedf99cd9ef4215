using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Zimbrel.RewardServer.WebConsole;

/// <summary>
/// The console's signed-in sessions, kept by this instance: a random id in an HttpOnly cookie
/// names one, and it ends at sign-out or <see cref="Lifetime"/> after the sign-in, whatever the
/// cookie says. Each has its own form token, which every form carries back. Thread-safe.
/// </summary>
internal sealed class ConsoleSessions(TimeProvider time, TimeSpan lifetime)
{
    private const int MaxSessions = 10_000;

    private readonly ConcurrentDictionary<string, Session> _sessions = new(StringComparer.Ordinal);

    public TimeSpan Lifetime => lifetime;

    public Session Start()
    {
        var now = time.GetUtcNow();
        if (_sessions.Count >= MaxSessions)
        {
            foreach (var (id, old) in _sessions)
            {
                if (old.Expires <= now)
                    _sessions.TryRemove(id, out _);
            }
        }
        var session = new Session(NewSecret(), NewSecret(), now + lifetime);
        _sessions[session.Id] = session;
        return session;
    }

    /// <summary>The live session of this id; null for none, and for one that has expired (which is then forgotten).</summary>
    public Session? Find(string? id, out bool expired)
    {
        expired = false;
        if (string.IsNullOrEmpty(id) || !_sessions.TryGetValue(id, out var session))
            return null;
        if (session.Expires > time.GetUtcNow())
            return session;
        _sessions.TryRemove(id, out _);
        expired = true;
        return null;
    }

    public void End(Session session) => _sessions.TryRemove(session.Id, out _);

    /// <summary>A 256-bit random value, URL-safe.</summary>
    public static string NewSecret() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Whether two secrets are equal, in time that does not depend on where they differ.</summary>
    public static bool Same(string? given, string expected) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given ?? ""), Encoding.UTF8.GetBytes(expected))
        && !string.IsNullOrEmpty(given);

    internal sealed class Session(string id, string formToken, DateTimeOffset expires)
    {
        private string? _notice;

        public string Id => id;

        /// <summary>The value every form of this session carries in its hidden field.</summary>
        public string FormToken => formToken;

        public DateTimeOffset Expires => expires;

        /// <summary>Leaves a message for the next page shown (after a redirect).</summary>
        public void Tell(Notice notice) => Interlocked.Exchange(ref _notice, notice.Encode());

        /// <summary>The message left for this page, once.</summary>
        public Notice? TakeNotice() => Notice.Decode(Interlocked.Exchange(ref _notice, null));
    }
}

/// <summary>A message at the top of a page: what an action did, or why it was refused.</summary>
internal sealed record Notice(bool Good, string Text)
{
    public string Encode() => (Good ? "+" : "-") + Text;

    public static Notice? Decode(string? encoded) =>
        string.IsNullOrEmpty(encoded) ? null : new Notice(encoded[0] == '+', encoded[1..]);
}

/// <summary>
/// Failed sign-ins per client address: after <c>limit</c> failures within <c>window</c>, that
/// address may not try again until the window of its first failure has passed. Thread-safe.
/// </summary>
internal sealed class SignInFailures(TimeProvider time, int limit, TimeSpan window)
{
    private const int MaxAddresses = 10_000;

    private readonly Lock _lock = new();
    private readonly Dictionary<IPAddress, (int Count, DateTimeOffset Since)> _failures = [];

    /// <summary>How long the address must still wait, or null when it may try.</summary>
    public TimeSpan? Wait(IPAddress? address)
    {
        var now = time.GetUtcNow();
        lock (_lock)
        {
            if (!_failures.TryGetValue(Key(address), out var entry) || entry.Since + window <= now)
                return null;
            return entry.Count >= limit ? entry.Since + window - now : null;
        }
    }

    public void Failed(IPAddress? address)
    {
        var now = time.GetUtcNow();
        var key = Key(address);
        lock (_lock)
        {
            if (_failures.Count >= MaxAddresses)
            {
                foreach (var (old, entry) in _failures.ToList())
                {
                    if (entry.Since + window <= now)
                        _failures.Remove(old);
                }
            }
            _failures[key] = _failures.TryGetValue(key, out var last) && last.Since + window > now
                ? (last.Count + 1, last.Since)
                : (1, now);
        }
    }

    public void Succeeded(IPAddress? address)
    {
        lock (_lock)
            _failures.Remove(Key(address));
    }

    private static IPAddress Key(IPAddress? address) => address is null ? IPAddress.None : Config.TrustedProxyList.Normal(address);
}
