/*
 * Checks the verdicts on window screenshots by painting small RGBA pictures in memory and handing
 * them to two judges. Picture paints a gradient or a flat grey fill with an optional centred box,
 * and the two data tables pair such pictures with the verdict expected. Judge has to reject a
 * plain grey box on the gradient, while JudgeScreen has to accept it. A failing case reports its
 * name together with the judge's own summary.
 */
namespace Zimbrel.Tests.Game;

public class ScreenshotCheckTests
{
    private const int Width = 90;
    private const int Height = 160;

    /// <summary>
    /// A window picture: a vertical gradient behind, optionally a box in the middle, in one colour
    /// or in bands of colours stepping like the tiles do (one channel by 20 per band).
    /// </summary>
    private static byte[] Picture(bool gradient, (byte R, byte G, byte B)? box, int boxWidth = 30, bool bands = false)
    {
        var rgba = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var p = ((y * Width) + x) * 4;
                // The strict comparisons trim the box. Around the centre column 45, a width of 30
                // covers columns 31 to 59, and a width of 2 leaves column 45 alone, which serves
                // as the sliver and as the line of text. The rows run from 41 to 119.
                var inBox = box is not null && Math.Abs(x - (Width / 2)) < boxWidth / 2 && y > Height / 4 && y < Height * 3 / 4;
                // Rows 41 to 119 give bands 0 to 15. From a base of 100, band 1 is (120, 100,
                // 100), band 3 is grey again at 120 and band 15 reaches 200, so no channel wraps
                // round in the cast to byte.
                var (r, g, b) = inBox ? Band(box!.Value, bands ? (y - (Height / 4)) / 5 : 0)
                    : gradient ? ((byte)(200 - y), (byte)(90 + (y / 4)), (byte)(160 - (y / 2))) : ((byte)40, (byte)40, (byte)40);
                rgba[p] = r;
                rgba[p + 1] = g;
                rgba[p + 2] = b;
                rgba[p + 3] = 255;
            }
        }

        return rgba;
    }

    // Each band one channel 20 above the band before, red, green and blue in turn: grey stays grey.
    private static (byte, byte, byte) Band((byte R, byte G, byte B) c, int band) =>
        ((byte)(c.R + (20 * ((band + 2) / 3))), (byte)(c.G + (20 * ((band + 1) / 3))), (byte)(c.B + (20 * (band / 3))));

    public static TheoryData<string, byte[], bool> Pictures => new()
    {
        { "blank", Picture(gradient: false, box: null), false },
        { "background only", Picture(gradient: true, box: null), false },
        { "grey tower", Picture(gradient: true, box: (120, 120, 120)), false },
        { "tower of tiles in nearly grey steps", Picture(gradient: true, box: (100, 100, 100), bands: true), true },
        { "thin sliver", Picture(gradient: true, box: (40, 160, 200), boxWidth: 2), false },
        { "tower on the background", Picture(gradient: true, box: (40, 160, 200)), true },
        { "tower on a flat fill", Picture(gradient: false, box: (200, 60, 90)), true },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Passes_only_a_picture_with_a_saturated_tower_drawn_over_the_background(string name, byte[] rgba, bool passes)
    {
        var verdict = Zimbrel.ScreenshotCheck.Picture.Judge(rgba, Width, Height);

        Assert.True(passes == verdict.Passed, $"{name}: {verdict.Summary}");
    }

    public static TheoryData<string, byte[], bool> Screens => new()
    {
        { "blank", Picture(gradient: false, box: null), false },
        { "background only", Picture(gradient: true, box: null), false },
        { "a grey panel on the background", Picture(gradient: true, box: (120, 120, 120)), true },
        { "a line of text on a flat fill", Picture(gradient: false, box: (230, 230, 230), boxWidth: 2), true },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_screen_passes_when_anything_is_drawn_over_its_background_whatever_its_colours(string name, byte[] rgba, bool passes)
    {
        var verdict = Zimbrel.ScreenshotCheck.Picture.JudgeScreen(rgba, Width, Height);

        Assert.True(passes == verdict.Passed, $"{name}: {verdict.Summary}");
    }

    [Fact]
    public void Truncated_picture_fails_instead_of_reading_past_its_end()
    {
        // A full picture takes 90 × 160 × 4 = 57600 bytes. With only 100, the judge has to return
        // a failed verdict, since an exception would fail this test as well.
        Assert.False(Zimbrel.ScreenshotCheck.Picture.Judge(new byte[100], Width, Height).Passed);
    }
}
