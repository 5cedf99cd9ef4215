using Zimbrel.PostgresHarness;

namespace Zimbrel.RewardServer.Tests;

// These two shadow xunit's attributes of the same name for every test of this project (a type of
// the enclosing namespace wins over the Xunit import), so each test is skipped with the reason
// when PostgreSQL cannot run here, and the tests themselves need no change.

/// <summary>A fact that is skipped when PostgreSQL cannot run on this machine.</summary>
public sealed class FactAttribute : Xunit.FactAttribute
{
    public FactAttribute()
    {
        if (!TempPostgres.Available(out var reason))
            Skip = reason;
    }
}

/// <summary>A theory that is skipped when PostgreSQL cannot run on this machine.</summary>
public sealed class TheoryAttribute : Xunit.TheoryAttribute
{
    public TheoryAttribute()
    {
        if (!TempPostgres.Available(out var reason))
            Skip = reason;
    }
}
