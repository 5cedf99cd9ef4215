/*
 * Checks how the keyboard moves focus between controls and presses them, and when the focus ring
 * shows. Most tests build a screen with Screen or NewButton, step once so that the controls are
 * laid out, play keys through Keys, and compare the name given by Focused. The focus itself lives
 * in the runtime's Ui.Selected, which some tests set directly to choose a starting point.
 * KeyWatcher stands beside the UI to show which input still reaches other components.
 */
using System.Numerics;
using Zimbrel.Engine.Components;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Input;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Engine.Tests.UI;

public class KeyboardFocusTests
{
    private static GameObject NewCanvas(HeadlessHost host) => UiFixture.NewCanvas(host);

    private static GameObject NewElement(HeadlessHost host, GameObject parent, string name, RectF at) =>
        UiFixture.NewElement(host, parent, name, at);

    /// <summary>
    /// Each click adds the button's name to presses, so one shared list records which buttons fired
    /// and in what order. With null, clicks go unrecorded.
    /// </summary>
    private static Button NewButton(HeadlessHost host, GameObject parent, string name, RectF at, List<string>? presses = null)
    {
        var button = NewElement(host, parent, name, at).AddComponent<Button>();
        button.OnClick.AddListener(() => presses?.Add(name));
        return button;
    }

    /// <summary>Plays keys one per two frames; "S+Tab" holds Shift around Tab.</summary>
    private static void Keys(HeadlessHost host, string keys)
    {
        foreach (var token in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var shift = token.StartsWith("S+", StringComparison.Ordinal);
            if (shift)
            {
                host.HoldKey(Key.Shift);
            }

            // The name must match a Key member exactly, including its case, or Enum.Parse throws.
            host.PressKey(Enum.Parse<Key>(shift ? token[2..] : token));
            if (shift)
            {
                host.ReleaseKey(Key.Shift);
            }

            // Shift down, Tab and Shift up are all sent before any frame runs, so a combination is
            // given four frames where a plain key gets two.
            host.StepFrames(shift ? 4 : 2);
        }
    }

    /// <summary>
    /// Gives null while nothing is selected.
    /// </summary>
    private static string? Focused(HeadlessHost host) => host.Runtime.Ui.Selected?.GameObject.Name;

    /// <summary>
    /// A screen made out of reading order: a header row of back and help, a two-column grid
    /// (created bottom-right first), a disabled button, and a dialog's backdrop-covered button.
    /// </summary>
    private static GameObject Screen(HeadlessHost host, List<string>? presses = null)
    {
        // Reading order is back, help, a, b, c, d, unlike the creation order below. The tops
        // within a row differ on purpose for the checks: b starts at y 200 and a at 210, yet a
        // comes first because they share a row and a is further left.
        var canvas = NewCanvas(host);
        NewButton(host, canvas, "d", new RectF(400, 400, 200, 100), presses);
        NewButton(host, canvas, "help", new RectF(600, 20, 100, 80), presses);
        NewButton(host, canvas, "c", new RectF(100, 400, 200, 100), presses);
        NewButton(host, canvas, "b", new RectF(400, 200, 200, 120), presses);
        NewButton(host, canvas, "a", new RectF(100, 210, 200, 80), presses);
        NewButton(host, canvas, "back", new RectF(20, 30, 100, 60), presses);
        // Being disabled, this one is skipped by Tab and the arrows, although it is the lowest
        // control on the screen.
        NewButton(host, canvas, "off", new RectF(100, 600, 200, 100), presses).Interactable = false;
        return canvas;
    }

    [Fact]
    public void Tab_walks_the_pressable_controls_in_reading_order_wrapping_and_shift_tab_walks_back()
    {
        using var host = new HeadlessHost();
        Screen(host);
        host.Step();

        var walked = new List<string?>();
        // Six controls can take focus, so the seventh Tab shows the wrap back to the first.
        for (var i = 0; i < 7; i++)
        {
            Keys(host, "Tab");
            walked.Add(Focused(host));
        }

        Assert.Equal(["back", "help", "a", "b", "c", "d", "back"], walked);
        Assert.True(host.Runtime.Ui.FocusVisible);

        // The walk stands on back, so stepping backwards wraps to d; two more steps pass c and
        // reach b.
        Keys(host, "S+Tab");
        Assert.Equal("d", Focused(host));
        Keys(host, "S+Tab S+Tab");
        Assert.Equal("b", Focused(host));
    }

    [Fact]
    public void Controls_under_a_dialog_and_a_full_canvas_backdrop_are_not_walked()
    {
        using var host = new HeadlessHost();
        var canvas = Screen(host);
        // The dialog is created last and so lies over the buttons made by Screen.
        var dialog = host.Runtime.CreateObject("dialog", canvas);
        dialog.AddComponent<UiRect>(r => r.Stretch());
        var backdrop = NewButton(host, dialog, "backdrop", new RectF(0, 0, 720, 1280));
        backdrop.GetComponent<UiRect>()!.Stretch();
        NewButton(host, dialog, "ok", new RectF(100, 900, 250, 100));
        NewButton(host, dialog, "cancel", new RectF(400, 900, 250, 100));
        host.Step();

        // The backdrop is an enabled button as well, but it is left out along with the controls it
        // covers.
        Assert.Equal(["ok", "cancel"], host.Runtime.Ui.FocusOrder.Select(c => c.GameObject.Name));

        // Hiding the dialog brings the covered controls back once a frame has been stepped.
        dialog.SetActive(false);
        host.Step();
        Assert.Equal(["back", "help", "a", "b", "c", "d"], host.Runtime.Ui.FocusOrder.Select(c => c.GameObject.Name));
    }

    /// <summary>
    /// Sideways distance decides between back and help, which lie in the same row. From a (centre x
    /// 200), back is 130 px aside and help 450; from b (centre x 500), help is 150 px aside and
    /// back 430. Down from d stays put because the button below is disabled, and Left from c does
    /// too, though back's centre at x 70 is further left, high above it.
    /// </summary>
    public static TheoryData<string, string, string> Arrows => new()
    {
        // start, keys, ends on
        { "a", "Right", "b" },
        { "b", "Left", "a" },
        { "a", "Down", "c" },
        { "d", "Up", "b" },
        { "c", "Right", "d" },
        { "a", "Up", "back" },
        { "b", "Up", "help" },
        { "back", "Right", "help" },
        { "d", "Down", "d" },
        { "c", "Left", "c" },
    };

    [Theory]
    [MemberData(nameof(Arrows))]
    public void An_arrow_steps_to_the_nearest_control_that_way_and_stays_at_the_edge(string start, string keys, string endsOn)
    {
        using var host = new HeadlessHost();
        var canvas = Screen(host);
        host.Step();
        host.Runtime.Ui.Selected = canvas.FindChild(start)!.GetComponent<Button>();

        Keys(host, keys);

        Assert.Equal(endsOn, Focused(host));
        // The ring shows even in the rows where the key moved nothing.
        Assert.True(host.Runtime.Ui.FocusVisible);
    }

    [Fact]
    public void With_nothing_focused_down_focuses_the_first_control_and_up_the_last()
    {
        using var host = new HeadlessHost();
        Screen(host);
        host.Step();

        Keys(host, "Down");
        Assert.Equal("back", Focused(host));

        // Clearing the selection starts afresh, so Up enters from the end of the order: d, as the
        // disabled button below it does not count.
        host.Runtime.Ui.Selected = null;
        Keys(host, "Up");
        Assert.Equal("d", Focused(host));
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_and_space_press_the_keyboard_focused_button_and_no_one_else_sees_the_key(Key key)
    {
        using var host = new HeadlessHost();
        var presses = new List<string>();
        Screen(host, presses);
        var seen = host.Runtime.CreateObject("game").AddComponent<KeyWatcher>();
        seen.Key = key;
        host.Step();

        // The first Tab focuses back and the second help, so help is the button that the key has
        // to press.
        Keys(host, "Tab Tab");
        host.PressKey(key);
        host.StepFrames(2);

        Assert.Equal(["help"], presses);
        // The UI uses up the key, so the watcher does not see it in any frame. Taps at 0 shows
        // that the button was not pressed by way of a faked pointer press.
        Assert.Equal(0, seen.Downs);
        Assert.Equal(0, seen.Taps);
    }

    [Fact]
    public void A_pointer_press_hides_the_ring_and_then_enter_and_space_leave_the_button_alone()
    {
        using var host = new HeadlessHost();
        var presses = new List<string>();
        var canvas = Screen(host, presses);
        var seen = host.Runtime.CreateObject("game").AddComponent<KeyWatcher>();
        seen.Key = Key.Space;
        host.Step();
        Keys(host, "Tab");
        Assert.True(host.Runtime.Ui.FocusVisible);

        // The click moves the focus from back to a and also hides the ring; focus and ring are
        // separate states.
        host.Click(canvas.FindChild("a")!.GetComponent<Button>()!);
        host.StepFrames(3);
        Assert.Equal(["a"], presses);
        Assert.Equal("a", Focused(host));
        Assert.False(host.Runtime.Ui.FocusVisible);

        host.PressKey(Key.Space);
        host.PressKey(Key.Enter);
        host.StepFrames(4);
        Assert.Equal(["a"], presses);
        // With the ring hidden the button leaves Space alone, so it reaches the watcher. Enter is
        // not counted, as the watcher looks for Space only.
        Assert.Equal(1, seen.Downs);
    }

    [Fact]
    public void Down_at_the_last_visible_row_of_a_scrolling_list_scrolls_it_and_focuses_the_next_row()
    {
        using var host = new HeadlessHost();
        var canvas = NewCanvas(host);
        var list = NewElement(host, canvas, "list", new RectF(100, 100, 500, 300));
        // Rows of 90 px with gaps of 10 start 100 px apart, so row2 spans y 300..390 and is the
        // last one visible in the viewport of 100..400. Row3 starts right at its lower edge.
        var rows = list.AddComponent<RowContainer>(r =>
        {
            r.Spacing = 10f;
            r.ClipRows = true;
        });
        for (var i = 0; i < 6; i++)
        {
            NewButton(host, list, "row" + i, new RectF(0, 0, 500, 90));
        }

        // Unscrolled, row4 would lie at this same y of 500, so a step from inside the list has to
        // prefer the next row to this button.
        NewButton(host, canvas, "below", new RectF(100, 500, 500, 90));
        host.Step();
        host.Runtime.Ui.Selected = list.FindChild("row2")!.GetComponent<Button>();

        Keys(host, "Down");
        Assert.Equal("row3", Focused(host));
        Assert.True(rows.ScrollOffset > 0f);
        var row3 = list.FindChild("row3")!.GetComponent<UiRect>()!.ScreenRect;
        Assert.InRange(row3.Center.Y, 100f, 400f);

        Keys(host, "Down Down");
        Assert.Equal("row5", Focused(host));
        // Row5 would end at y 690 unscrolled, so bringing it into view takes the full 290 px of
        // scroll.
        Assert.Equal(rows.MaxScroll, rows.ScrollOffset, 3);

        Keys(host, "Down");
        Assert.Equal("below", Focused(host));

        // Six steps: one from below into row5, then five up to row0, scrolling the list back to
        // its start.
        Keys(host, "Up Up Up Up Up Up");
        Assert.Equal("row0", Focused(host));
        Assert.Equal(0f, rows.ScrollOffset, 3);
    }

    [Fact]
    public void A_drop_down_reached_by_an_arrow_keeps_its_value_then_steps_with_the_arrows_and_opens_on_space()
    {
        using var host = new HeadlessHost();
        var canvas = NewCanvas(host);
        NewButton(host, canvas, "top", new RectF(100, 100, 300, 80));
        var o = NewElement(host, canvas, "choice", new RectF(100, 300, 300, 80));
        var caption = host.Runtime.CreateObject("caption", o);
        caption.AddComponent<UiRect>(r => r.Stretch());
        caption.AddComponent<Label>();
        var dropdown = o.AddComponent<Dropdown>();
        dropdown.AddOptions(["one", "two", "three"]);
        NewButton(host, canvas, "bottom", new RectF(100, 500, 300, 80));
        host.Step();
        host.Runtime.Ui.Selected = canvas.FindChild("top")!.GetComponent<Button>();

        // One press does one thing: this Down brings the focus here and must not step the value as
        // well. Only the next one does, and it then keeps the focus in place.
        Keys(host, "Down");
        Assert.Same(dropdown, host.Runtime.Ui.Selected);
        Assert.Equal(0, dropdown.Value);

        Keys(host, "Down");
        Assert.Equal(1, dropdown.Value);
        Assert.Same(dropdown, host.Runtime.Ui.Selected);

        Keys(host, "Space");
        Assert.True(dropdown.IsExpanded);

        // Tab closes the open list and moves on in the same press, so the focus is not trapped in
        // it.
        Keys(host, "Tab");
        Assert.False(dropdown.IsExpanded);
        Assert.Equal("bottom", Focused(host));
    }

    [Fact]
    public void Tab_from_a_lone_text_field_goes_on_to_the_next_control_and_shift_tab_back_into_the_field()
    {
        using var host = new HeadlessHost();
        var canvas = NewCanvas(host);
        var o = NewElement(host, canvas, "field", new RectF(100, 100, 500, 80));
        foreach (var child in new[] { "placeholder", "text" })
        {
            var c = host.Runtime.CreateObject(child, o);
            c.AddComponent<UiRect>(r => r.Stretch());
            c.AddComponent<Label>();
        }

        var field = o.AddComponent<TextInput>();
        field.Text = "kept";
        NewButton(host, canvas, "send", new RectF(100, 300, 500, 80));
        host.Step();

        Keys(host, "Tab");
        Assert.Same(field, host.Runtime.Ui.Selected);
        // Arriving by Tab selects the whole text.
        Assert.Equal("kept", field.SelectedText);

        // The field does not take Tab as typed text; the key moves the focus on.
        Keys(host, "Tab");
        Assert.Equal("send", Focused(host));

        Keys(host, "S+Tab");
        Assert.Same(field, host.Runtime.Ui.Selected);
    }

    /// <summary>
    /// Plays the part of game code that reads input while the UI is in use. Key has to be set
    /// before the frames that are to be counted.
    /// </summary>
    private sealed class KeyWatcher : Component
    {
        public Key Key { get; set; }

        public int Downs { get; private set; }

        public int Taps { get; private set; }

        public override void Update()
        {
            // Adds one for each frame in which the input reports the key as down, so a key that
            // the UI has used up adds nothing.
            Downs += Input.IsKeyDown(Key) ? 1 : 0;
            // Counts pointer presses whatever Key is set to.
            Taps += Input.PointerWentDown ? 1 : 0;
        }
    }
}
