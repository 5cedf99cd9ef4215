using Zimbrel.Game;

namespace Zimbrel.Tests.Game;

public class PlacementMathTests
{
    public static TheoryData<float, float, PlacementKind> Margins => new()
    {
        { 0.25f, 3.5f, PlacementKind.Perfect },
        { 0.2501f, 3.5f, PlacementKind.Cut },
        { -0.25f, 3.5f, PlacementKind.Perfect },
        { 3.5f, 3.5f, PlacementKind.Miss },
        { 3.4f, 3.5f, PlacementKind.Cut },
        { 1.0f, 0.9f, PlacementKind.Miss },
    };

    [Theory]
    [MemberData(nameof(Margins))]
    public void Offset_decides_between_perfect_cut_and_miss(float dropped, float bound, PlacementKind expected)
    {
        var result = PlacementMath.Resolve(0f, dropped, dropped, bound, combo: 0);

        Assert.Equal(expected, result.Kind);
    }

    public static TheoryData<float, float, float, float, float, float> Cuts => new()
    {
        // below, dropped, bound before; kept size, kept centre, rubble centre
        // Dropped short towards the centre of an off-centre tower: the overhang is on the - side,
        // although the tile's own coordinate is above 0.
        { 1.0f, 0.6f, 3.0f, 2.6f, 0.8f, 0.6f - 1.3f },

        // Past the tile below on the + side: both the offset and the tile's coordinate say +.
        { 0f, 0.6f, 3.5f, 2.9f, 0.3f, 0.6f + 1.45f },

        // The mirror: both say -.
        { 0f, -1f, 3.5f, 2.5f, -0.5f, -1f - 1.25f },

        // Off-centre on the - side, dropped back towards the centre: the overhang is on the + side.
        { -1.0f, -0.5f, 2.0f, 1.5f, -0.75f, -0.5f + 0.75f },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void Cut_keeps_the_overlap_centred_between_the_tiles_and_drops_the_overhang_on_the_side_it_overhangs(
        float below, float dropped, float bound, float kept, float keptCentre, float rubbleCentre)
    {
        var result = PlacementMath.Resolve(below, dropped, dropped, bound, combo: 3);

        Assert.Equal(PlacementKind.Cut, result.Kind);
        Assert.Equal(kept, result.Bound, 5);
        Assert.Equal(keptCentre, result.KeptCenter, 5);
        Assert.Equal(MathF.Abs(dropped - below), result.Offset, 5);
        Assert.Equal(rubbleCentre, result.RubbleCenter, 5);
    }

    [Fact]
    public void Cut_to_exactly_nothing_is_a_miss_with_the_bound_at_zero()
    {
        var result = PlacementMath.Resolve(0f, 3.5f, 3.5f, 3.5f, combo: 0);

        Assert.Equal(PlacementKind.Miss, result.Kind);
        Assert.Equal(0f, result.Bound);
    }

    public static TheoryData<int, float, float> Growth => new()
    {
        // combo before the drop, size before, size after
        { 0, 3.0f, 3.0f },
        { 1, 3.0f, 3.5f },
        { 1, 2.0f, 2.5f },
        { 4, 3.4f, 3.5f },
        { 7, 3.5f, 3.5f },
    };

    [Theory]
    [MemberData(nameof(Growth))]
    public void Perfect_drop_grows_from_the_second_in_a_row_and_never_beyond_the_full_size(int combo, float before, float after)
    {
        var result = PlacementMath.Resolve(0.5f, 0.6f, 0.6f, before, combo);

        Assert.Equal(PlacementKind.Perfect, result.Kind);
        Assert.Equal(after, result.Bound, 5);
        Assert.Equal(0.5f, result.KeptCenter);
    }
}
