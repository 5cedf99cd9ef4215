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

    [Fact]
    public void Cut_keeps_the_overlap_centred_between_the_two_tiles_and_drops_the_rest_on_the_tiles_own_side()
    {
        var result = PlacementMath.Resolve(below: 1.0f, droppedWorld: 0.6f, droppedLocal: 0.6f, bound: 3.0f, combo: 3);

        Assert.Equal(PlacementKind.Cut, result.Kind);
        Assert.Equal(2.6f, result.Bound, 5);
        Assert.Equal(0.8f, result.KeptCenter, 5);
        Assert.Equal(0.4f, result.Offset, 5);

        // The tile's own coordinate is above 0, so the rubble goes to the + side.
        Assert.Equal(1.9f, result.RubbleCenter, 5);
    }

    [Fact]
    public void Cut_of_a_tile_on_the_minus_side_drops_the_rubble_on_the_minus_side()
    {
        var result = PlacementMath.Resolve(below: 0f, droppedWorld: -1f, droppedLocal: -1f, bound: 3.5f, combo: 0);

        Assert.Equal(2.5f, result.Bound, 5);
        Assert.Equal(-0.5f, result.KeptCenter, 5);
        Assert.Equal(-1f - 1.25f, result.RubbleCenter, 5);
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
