/*
 * Checks how WindowPlacer turns a placement, stored relative to a named monitor, into desktop
 * bounds and back. Place picks the monitor, adds its origin and fits the size and position so that
 * the window lies whole on it, while Describe takes the origin off again. Centre does similar
 * fitting for a window that has no saved place.
 */
using Zimbrel.Engine.Desktop.Window;

namespace Zimbrel.Engine.Tests.Desktop;

public class WindowPlacerTests
{
    // A laptop screen with a larger monitor to its right, and a second monitor of the same model above.
    private static readonly MonitorArea[] Monitors =
    [
        new("eDP-1", 0, 0, 1920, 1080),
        new("DELL U2720Q", 1920, 0, 3840, 2160),
        new("DELL U2720Q", 0, -1440, 2560, 1440),
    ];

    /// <summary>
    /// Row 1: monitor 1 starts at x 1920, so 100 becomes 2020. Row 2: monitor 2 starts at y -1440,
    /// so 20 becomes -1420. Row 4 is centred: (1920 - 450) / 2 = 735 and (1080 - 800) / 2 = 140.
    /// Row 5 is held at the last place that fits: 1920 - 450 = 1470 and 1080 - 800 = 280.
    /// </summary>
    public static TheoryData<string, WindowPlacement, WindowBounds> Cases => new()
    {
        {
            "on the monitor it was on, at the same place relative to it",
            new("DELL U2720Q", 1, 100, 200, 450, 800, false),
            new(1, 2020, 200, 450, 800)
        },
        {
            "two monitors of one model: the saved index tells them apart",
            new("DELL U2720Q", 2, 10, 20, 450, 800, false),
            new(2, 10, -1420, 450, 800)
        },
        {
            "the index now names another monitor: the first of that name",
            new("DELL U2720Q", 0, 10, 20, 450, 800, false),
            new(1, 1930, 20, 450, 800)
        },
        {
            "the monitor is gone: centred on the fallback monitor",
            new("HDMI-2", 3, 3000, 500, 450, 800, false),
            new(0, 735, 140, 450, 800)
        },
        {
            "hanging off the right and bottom edges: pulled back onto the monitor",
            new("eDP-1", 0, 1800, 1000, 450, 800, false),
            new(0, 1470, 280, 450, 800)
        },
        {
            "off the top-left: pulled back onto the monitor",
            new("eDP-1", 0, -300, -50, 450, 800, false),
            new(0, 0, 0, 450, 800)
        },
        {
            "larger than the monitor: shrunk to it",
            new("eDP-1", 0, 0, 0, 2500, 1500, false),
            new(0, 0, 0, 1920, 1080)
        },
        {
            "smaller than the minimum: grown to it",
            new("eDP-1", 0, 50, 60, 20, 30, false),
            new(0, 50, 60, 180, 320)
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_remembered_placement_lands_whole_on_a_monitor_there_is(string why, WindowPlacement saved, WindowBounds expected)
    {
        Assert.True(expected == WindowPlacer.Place(saved, Monitors, fallbackMonitor: 0, minWidth: 180, minHeight: 320), why);
    }

    [Fact]
    public void Describing_the_bounds_and_placing_them_again_gives_the_same_bounds()
    {
        // Monitor 1 starts at x 1920 and y 0, so 2500 is stored as 580 and 300 stays. The
        // full-screen flag travels in the placement only, as the bounds have no such value.
        var placement = WindowPlacer.Describe(Monitors[1], 1, 2500, 300, 600, 900, fullScreen: true);

        Assert.Equal(new WindowPlacement("DELL U2720Q", 1, 580, 300, 600, 900, true), placement);
        Assert.Equal(new WindowBounds(1, 2500, 300, 600, 900), WindowPlacer.Place(placement, Monitors, 0, 180, 320));
    }

    /// <summary>
    /// Row 1: 1600 is cut to the monitor's 1080, and x is (1920 - 900) / 2 = 510. Row 2: 1920 +
    /// (3840 - 900) / 2 = 3390. Row 3: index 7 names no monitor and the window lands on the last
    /// one, at y -1440 + (1440 - 800) / 2 = -1120.
    /// </summary>
    [Theory]
    [InlineData(900, 1600, 0, 510, 0, 900, 1080)]
    [InlineData(900, 1600, 1, 3390, 280, 900, 1600)]
    [InlineData(450, 800, 7, 1055, -1120, 450, 800)]
    public void A_first_start_is_centred_on_its_monitor(int width, int height, int monitor, int x, int y, int w, int h)
    {
        var bounds = WindowPlacer.Centre(width, height, Monitors, monitor, 180, 320);

        Assert.Equal((x, y, w, h), (bounds.X, bounds.Y, bounds.Width, bounds.Height));
    }

    [Fact]
    public void Without_monitors_the_saved_place_stands()
    {
        // With an empty list there is no origin to add and no area to fit into, so 5 and 6 come
        // back as they were saved.
        Assert.Equal(new WindowBounds(0, 5, 6, 450, 800), WindowPlacer.Place(new("x", 0, 5, 6, 450, 800, false), [], 0, 180, 320));
    }
}
