namespace Zimbrel.Game;

/// <summary>
/// Generators for the colour draws. Each is seeded with the monotonic clock in milliseconds, so
/// generators made within the same millisecond repeat each other: that is what gives the starting
/// tower its even gradient, since the start state and the ring's rules then come out the same.
/// A run with a seed (reproducible pictures) keeps that property with a count in place of the
/// clock: generators made in the same frame repeat each other, and each later frame with a draw
/// gets the next number, so the same seed gives the same draws whatever the frame times.
/// </summary>
public static class StackRandom
{
    public static Random Create() => new(unchecked((int)Environment.TickCount64));

    /// <summary>The generator of the <paramref name="draw"/>-th frame with a draw in a run seeded with <paramref name="seed"/>.</summary>
    public static Random Create(int seed, int draw) => new(unchecked((seed * 1_000_003) + (draw * 7919)));

    /// <summary>An integer draw from 1 to 6, uniform.</summary>
    public static int NextRule(Random random) => random.Next(1, ColorStep.RULE_COUNT + 1);
}
