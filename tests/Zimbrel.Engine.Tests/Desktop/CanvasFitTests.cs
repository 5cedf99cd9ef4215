/*
 * Checks how a 720 x 1280 canvas is fitted into windows of other shapes: one scale for both axes,
 * centred, with bars on the sides left over. Points are mapped from window to canvas and back,
 * including points in the bars and a window of no size.
 */
using System.Numerics;
using Zimbrel.Engine.Desktop.Layout;

namespace Zimbrel.Engine.Tests.Desktop;

public class CanvasFitTests
{
    private static readonly Vector2 Reference = new(720, 1280);

    /// <summary>
    /// The smaller ratio sets the scale. For 900 x 800 these are 1.25 and 0.625, so the canvas is
    /// 450 wide and the spare 450 splits into 225 a side.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Windows => new()
    {
        // window w, h -> scale, offset x, offset y
        { 450, 800, 0.625f, 0, 0 },
        { 720, 1280, 1f, 0, 0 },
        { 900, 800, 0.625f, 225, 0 },
        { 450, 1000, 0.625f, 0, 100 },
        { 1440, 2560, 2f, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Canvas_keeps_its_aspect_is_centred_and_maps_window_points_back(float width, float height, float scale, float offsetX, float offsetY)
    {
        var fit = CanvasFit.Compute(new Vector2(width, height), Reference);

        Assert.Equal(scale, fit.Scale, 4);
        Assert.Equal(new Vector2(offsetX, offsetY), fit.Offset);
        var (position, size) = fit.CanvasArea;
        Assert.True(size.X <= width + 0.01f && size.Y <= height + 0.01f);
        Assert.Equal(new Vector2(width, height) * 0.5f, position + size * 0.5f);

        Assert.Equal(Vector2.Zero, fit.WindowToCanvas(fit.Offset));
        AssertClose(Reference, fit.WindowToCanvas(fit.CanvasToWindow(Reference)));
        AssertClose(Reference * 0.5f, fit.WindowToCanvas(new Vector2(width, height) * 0.5f));
    }

    [Fact]
    public void Points_in_the_side_bars_fall_outside_the_canvas()
    {
        var fit = CanvasFit.Compute(new Vector2(900, 800), Reference);

        // With an offset of 225 and scale 0.625, x = 100 maps to -200 and x = 800 to 920, past the
        // 720 edge.
        Assert.True(fit.WindowToCanvas(new Vector2(100, 400)).X < 0);
        Assert.True(fit.WindowToCanvas(new Vector2(800, 400)).X > Reference.X);
    }

    [Fact]
    public void A_minimised_window_maps_every_point_off_the_canvas()
    {
        var fit = CanvasFit.Compute(Vector2.Zero, Reference);

        var point = fit.WindowToCanvas(new Vector2(10, 10));

        Assert.Equal(0f, fit.Scale);
        // At scale 0 a plain division would give infinity or NaN; the result must be a finite
        // point left of the canvas.
        Assert.True(float.IsFinite(point.X) && point.X < 0);
    }

    private static void AssertClose(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }
}
