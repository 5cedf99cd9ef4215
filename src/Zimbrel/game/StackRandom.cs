namespace Zimbrel.Game;

/// <summary>
/// Generators for the colour draws. Each is seeded with the monotonic clock in milliseconds, so
/// generators made within the same millisecond repeat each other: that is what gives the starting
/// tower its even gradient, since the start state and the ring's rules then come out the same.
/// </summary>
public static class StackRandom
{
    public static Random Create() => new(unchecked((int)Environment.TickCount64));

    /// <summary>An integer draw from 1 to 6, uniform.</summary>
    public static int NextRule(Random random) => random.Next(1, ColorStep.RULE_COUNT + 1);
}
