/*
 * Pins down how a colour walks through its range in steps of 20. A table fixes single steps, a
 * long seeded walk checks the limits after each step, and rule numbers just outside 1 to 6 must
 * throw.
 */
using Zimbrel.Engine.Rendering;
using Zimbrel.Game;

namespace Zimbrel.Tests.Game;

public class ColorStepTests
{
    /// <summary>
    /// Channels stay within 50 to 200, and a rule that would leave that range hands on to the next.
    /// From 60, 60, 60 rule 6 cannot go down to 40, so the cycle wraps and red rises to 80.
    /// </summary>
    public static TheoryData<Color32, int, Color32> Steps => new()
    {
        { new Color32(180, 200, 60), 1, new Color32(200, 200, 60) },
        { new Color32(190, 200, 60), 1, new Color32(190, 200, 80) },
        { new Color32(60, 60, 60), 6, new Color32(80, 60, 60) },
        { new Color32(100, 100, 100), 5, new Color32(100, 80, 100) },
        { new Color32(190, 190, 190), 2, new Color32(170, 190, 190) },
        { new Color32(50, 50, 50, 7), 4, new Color32(70, 50, 50, 7) },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Step_moves_the_first_channel_that_can_move_and_wraps_the_rule_cycle(Color32 from, int rule, Color32 expected)
    {
        Assert.Equal(expected, ColorStep.Apply(from, rule));
    }

    [Fact]
    public void Every_step_moves_exactly_one_channel_by_twenty_and_keeps_channels_within_the_start_range()
    {
        var random = new Random(1234);
        var color = new Color32(56, 193, 120, 200);
        for (var i = 0; i < 5000; i++)
        {
            // The upper bound of Next is exclusive, so rules 1 to 6 are drawn.
            var next = ColorStep.Apply(color, random.Next(1, 7));
            var moved = new[] { next.R - color.R, next.G - color.G, next.B - color.B }.Where(d => d != 0).ToArray();

            Assert.Equal(20, Math.Abs(Assert.Single(moved)));
            Assert.Equal(color.A, next.A);
            Assert.All(new[] { next.R, next.G, next.B }, c => Assert.InRange(c, (byte)50, (byte)200));
            color = next;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void Rule_outside_the_cycle_is_refused(int rule)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ColorStep.Apply(new Color32(100, 100, 100), rule));
    }
}
