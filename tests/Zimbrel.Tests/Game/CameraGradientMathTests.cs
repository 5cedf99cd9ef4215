/*
 * Checks the two pure calculations of CameraGradient, colour brightness and texture coordinates,
 * without a scene or host.
 */
using System.Numerics;
using Zimbrel.Engine.Rendering;
using Zimbrel.Game;

namespace Zimbrel.Tests.Game;

public class CameraGradientMathTests
{
    /// <summary>
    /// A positive factor adds that share of the distance to 255: 0.5 + 254.5 × 0.0003 = 0.57635. A
    /// negative one scales down: 0.8 × (1 − 0.25) = 0.6.
    /// </summary>
    public static TheoryData<float, float, float> Brightness => new()
    {
        // channel, factor, result: the 255 applies to the float channel as it is
        { 0.5f, 0.0003f, 0.57635f },
        { 0f, 0.5f, 127.5f },
        { 0.8f, -0.25f, 0.6f },
        { 0.4f, 0f, 0.4f },
    };

    [Theory]
    [MemberData(nameof(Brightness))]
    public void ChangeColorBrightness_lightens_towards_255_or_darkens_by_a_negative_factor(float channel, float factor, float expected)
    {
        var result = CameraGradient.ChangeColorBrightness(new ColorF(channel, channel, channel, 0.3f), factor);

        Assert.Equal(expected, result.R, 4);
        Assert.Equal(expected, result.G, 4);
        Assert.Equal(expected, result.B, 4);
        // Alpha is compared exactly because it passes through unchanged.
        Assert.Equal(0.3f, result.A);
    }

    /// <summary>
    /// With reverse set, the coordinates start at 1 and the bottom gets 0.6, which is the factor
    /// 1.6 less 1.
    /// </summary>
    public static TheoryData<bool, float, Vector2[]> Uvs => new()
    {
        { false, 1.6f, [new(1, 0), new(1, 0), new(0, 1.6f), new(0, 1.6f)] },
        { true, 1.6f, [new(0, 1), new(0, 1), new(1, 0.6f), new(1, 0.6f)] },
        { false, 1f, [new(1, 0), new(1, 0), new(0, 1), new(0, 1)] },
    };

    [Theory]
    [MemberData(nameof(Uvs))]
    public void Uv_gives_the_top_corners_the_start_and_the_bottom_corners_the_factor(bool reverse, float factor, Vector2[] expected)
    {
        var uv = new Vector2[4];

        CameraGradient.ComputeUV(reverse, factor, uv);

        Assert.Equal(expected, uv);
    }
}
