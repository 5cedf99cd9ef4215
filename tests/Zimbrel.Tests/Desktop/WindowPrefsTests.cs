/*
 * Checks that a window placement survives from one run to the next through the preferences, and
 * that a damaged one is dropped whole. NewRun builds hosts over the same temporary folders, so a
 * second host reads what the first one saved. Load answers null both when nothing has been saved
 * and when a part is missing or unusable.
 */
using Zimbrel.Desktop;
using Zimbrel.Engine;
using Zimbrel.Engine.Desktop.Window;
using Zimbrel.Engine.Hosting;
using Zimbrel.Tests.Support;

namespace Zimbrel.Tests.Desktop;

public sealed class WindowPrefsTests : IDisposable
{
    private readonly TempFolder _root = new("zimbrel-window-prefs-");

    private HeadlessHost NewRun()
    {
        var folders = new AppFolders(_root.File("data"), _root.File("temp"), _root.File("assets"));
        Directory.CreateDirectory(folders.DataFolder);
        return new HeadlessHost(new RuntimeOptions { Folders = folders });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_placement_saved_at_the_end_of_a_run_is_the_one_the_next_run_opens_with(bool fullScreen)
    {
        // One of the numbers is negative, so Load must not treat values below zero as unusable
        // across the board.
        var placement = new WindowPlacement("DELL U2720Q", 1, -20, 340, 600, 1000, fullScreen);
        // The first host is disposed before the next one is built, so the placement has to travel
        // through the data folder.
        using (var first = NewRun())
        {
            Assert.Null(WindowPrefs.Load(first.Runtime.Prefs));
            WindowPrefs.Save(first.Runtime.Prefs, placement);
        }

        using var next = NewRun();
        Assert.Equal(placement, WindowPrefs.Load(next.Runtime.Prefs));
    }

    public static TheoryData<string, string> Unusable => new()
    {
        { WindowPrefs.WIDTH, "missing" },
        { WindowPrefs.MONITOR, "missing" },
        { WindowPrefs.HEIGHT, "zero" },
        { WindowPrefs.WIDTH, "text" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_placement_with_a_part_missing_or_unusable_is_not_restored(string key, string damage)
    {
        using var run = NewRun();
        var prefs = run.Runtime.Prefs;
        // Starts from a complete placement, so the one damaged key must be the reason for the
        // null.
        WindowPrefs.Save(prefs, new WindowPlacement("eDP-1", 0, 10, 20, 450, 800, false));
        switch (damage)
        {
            case "missing":
                prefs.DeleteKey(key);
                break;
            case "zero":
                prefs.SetInt(key, 0);
                break;
            default:
                prefs.SetString(key, "wide");
                break;
        }

        Assert.Null(WindowPrefs.Load(prefs));
    }

    public void Dispose() => _root.Dispose();
}
