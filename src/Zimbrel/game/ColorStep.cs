using Zimbrel.Engine.Rendering;

namespace Zimbrel.Game;

/// <summary>
/// The tower's colour walk: one channel moves by <see cref="Stack.CHANGE_FACTOR"/>, chosen by a
/// rule number 1 to 6 (raise red, green, blue; lower red, green, blue) that falls through to the
/// next rule of the cycle when its channel is at its limit.
/// </summary>
public static class ColorStep
{
    /// <summary>Highest value a raised channel may reach.</summary>
    public const int UPPER = 200;

    /// <summary>Lowest value a channel may have and still be lowered.</summary>
    public const int LOWER = 70;

    public const int RULE_COUNT = 6;

    /// <summary>Applies the first rule, from <paramref name="rule"/> on, that can move its channel.</summary>
    public static Color32 Apply(Color32 color, int rule)
    {
        if (rule < 1 || rule > RULE_COUNT)
        {
            throw new ArgumentOutOfRangeException(nameof(rule), rule, "A colour rule is 1 to 6.");
        }

        for (var tried = 0; tried < RULE_COUNT; tried++)
        {
            var current = ((rule - 1 + tried) % RULE_COUNT) + 1;
            var channel = (current - 1) % 3;
            var value = Channel(color, channel);
            if (current <= 3 && value + Stack.CHANGE_FACTOR <= UPPER)
            {
                return WithChannel(color, channel, value + Stack.CHANGE_FACTOR);
            }

            if (current > 3 && value >= LOWER)
            {
                return WithChannel(color, channel, value - Stack.CHANGE_FACTOR);
            }
        }

        // Unreachable: a channel cannot be above 180 and below 70 at once.
        return color;
    }

    private static int Channel(Color32 color, int channel) => channel switch
    {
        0 => color.R,
        1 => color.G,
        _ => color.B,
    };

    private static Color32 WithChannel(Color32 color, int channel, int value)
    {
        var b = (byte)value;
        return channel switch
        {
            0 => new Color32(b, color.G, color.B, color.A),
            1 => new Color32(color.R, b, color.B, color.A),
            _ => new Color32(color.R, color.G, b, color.A),
        };
    }
}
