using Zimbrel.PostgresHarness;

namespace Zimbrel.RewardServer.Tests.Postgres;

/// <summary>A fact that needs both PostgreSQL and Debian's haproxy; skipped with the reason where either is missing.</summary>
public sealed class HaproxyFactAttribute : Xunit.FactAttribute
{
    public HaproxyFactAttribute()
    {
        if (!TempPostgres.Available(out var reason))
            Skip = reason;
        else if (HaproxyProcess.Executable() is null)
            Skip = "haproxy is not installed (Debian's haproxy package); the tests behind it need it.";
    }
}
