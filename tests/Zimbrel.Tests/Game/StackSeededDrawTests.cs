namespace Zimbrel.Tests.Game;

/// <summary>
/// A seeded run (reproducible pictures) draws its colour rules like a clock-seeded one: the draws
/// of one frame repeat each other, the draw of a later frame is a new one. Were every draw the
/// first one again, a seeded tower would keep one colour rule for the whole round.
/// </summary>
public class StackSeededDrawTests
{
    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(-3)]
    public void The_colour_rule_drawn_every_tenth_placement_of_a_seeded_round_is_a_new_draw(int seed)
    {
        using var scene = new GameScene(seed: seed);
        var stack = scene.Stack;
        var rules = new List<int> { stack.colorState };

        for (var placed = 1; placed <= 41; placed++)
        {
            scene.DropPerfect();
            if (placed % 10 == 1 && placed > 1)
            {
                rules.Add(stack.colorState);
            }
        }

        Assert.Equal(5, rules.Count);
        Assert.True(rules.Distinct().Count() > 1, $"seed {seed} drew the rule {rules[0]} every time");
    }
}
