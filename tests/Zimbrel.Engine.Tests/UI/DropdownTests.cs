/*
 * Checks where a drop-down places its list and how keys and taps choose from it, on a canvas 1280
 * px high. NewDropdown builds the control at a given height, Show or a key opens the list, and
 * Panel and Item then read the laid-out rectangles so that taps can be aimed at real rows. Those
 * two need an open list that has been through a frame.
 */
using System.Numerics;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Input;
using Zimbrel.Engine.UI;

namespace Zimbrel.Engine.Tests.UI;

public class DropdownTests
{
    /// <summary>
    /// The control spans x 100..500 and is 60 px high from y. Its options read "100", "200" and so
    /// on, while values are indexes from 0.
    /// </summary>
    private static Dropdown NewDropdown(HeadlessHost host, float y, int options)
    {
        var canvas = host.Runtime.CreateObject("canvas");
        canvas.AddComponent<UiCanvas>();
        var o = host.Runtime.CreateObject("plans", canvas);
        o.AddComponent<UiRect>(r =>
        {
            r.AnchorMin = r.AnchorMax = Vector2.Zero;
            r.OffsetMin = new Vector2(100f, y);
            r.OffsetMax = new Vector2(500f, y + 60f);
        });
        o.AddComponent<UiImage>();
        var caption = host.Runtime.CreateObject("caption", o);
        caption.AddComponent<UiRect>(r => r.Stretch());
        caption.AddComponent<Label>();
        var dropdown = o.AddComponent<Dropdown>(d => d.ItemHeight = 50f);
        dropdown.AddOptions(Enumerable.Range(1, options).Select(i => $"{i * 100}"));
        return dropdown;
    }

    private static RectF Panel(Dropdown dropdown) => dropdown.ListObject!.FindChild("Panel")!.GetComponent<UiRect>()!.ScreenRect;

    /// <summary>
    /// The children of Content are in option order, so i is also the value that a tap on the row
    /// chooses.
    /// </summary>
    private static RectF Item(Dropdown dropdown, int i) =>
        dropdown.ListObject!.FindChild("Panel")!.FindChild("Content")!.GetChild(i).GetComponent<UiRect>()!.ScreenRect;

    [Fact]
    public void Near_the_bottom_the_list_opens_upwards_and_stays_on_the_canvas()
    {
        using var host = new HeadlessHost();
        // The control ends at 1160, leaving 120 px below it, while five rows of 50 px need 250.
        // Above it there are 1100 px.
        var dropdown = NewDropdown(host, 1100f, 5);
        dropdown.Show();
        host.Step();

        Assert.True(dropdown.OpensUpwards);
        var panel = Panel(dropdown);
        Assert.True(panel.Y + panel.Height <= 1100f, $"list ends at {panel.Y + panel.Height}, under the control's top");
        Assert.True(panel.Y >= 0f);

        // The fifth option lies just above the control and choosing it works.
        host.TapAt(Item(dropdown, 4).Center);
        host.StepFrames(3);
        Assert.Equal(4, dropdown.Value);
    }

    [Fact]
    public void A_list_longer_than_the_room_is_cut_to_it_and_opens_scrolled_to_the_chosen_option()
    {
        using var host = new HeadlessHost();
        var dropdown = NewDropdown(host, 100f, 60);
        // The value is set before Show because the list scrolls to it on opening. Option 40 would
        // otherwise lie about 2000 px down, far beyond the 1120 px under the control.
        dropdown.SetValueWithoutNotify(40);
        dropdown.Show();
        host.StepFrames(2);

        var panel = Panel(dropdown);
        Assert.True(panel.Y + panel.Height <= 1280f - dropdown.ListMargin + 0.01f);
        var chosen = Item(dropdown, 40);
        Assert.True(chosen.Y >= panel.Y && chosen.Y + chosen.Height <= panel.Y + panel.Height, "the chosen option is in view");

        host.TapAt(chosen.Center);
        host.StepFrames(3);
        Assert.Equal(40, dropdown.Value);
    }

    [Fact]
    public void Arrow_keys_step_through_the_options_and_enter_opens_and_chooses()
    {
        using var host = new HeadlessHost();
        var dropdown = NewDropdown(host, 100f, 3);
        var values = new List<int>();
        dropdown.OnValueChanged.AddListener(values.Add);
        host.Runtime.Ui.Selected = dropdown;

        host.PressKey(Key.Down);
        host.PressKey(Key.Down);
        host.PressKey(Key.Down);
        host.StepFrames(8);
        // Three presses give two changes: the value goes from 0 to 1 to 2, and the third Down
        // stops at the last option without wrapping or raising an event.
        Assert.Equal([1, 2], values);

        host.PressKey(Key.Enter);
        // In an open list Up only moves the mark, here from 2 to 1. The value changes with the
        // Enter that follows, which also closes the list.
        host.PressKey(Key.Up);
        host.StepFrames(5);
        Assert.True(dropdown.IsExpanded);
        Assert.Equal([1, 2], values);

        host.PressKey(Key.Enter);
        host.StepFrames(3);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([1, 2, 1], values);
    }
}
