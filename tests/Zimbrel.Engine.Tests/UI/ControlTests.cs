/*
 * Drives a text input, a drop-down and a scrolling row container through a headless host, and
 * checks both what is shown and what the listeners hear. Each test builds its own host and canvas,
 * sends pointer or key input, steps frames so that the UI handles it, and only then asserts.
 * Positions are canvas pixels with y growing downwards, so taps are aimed by adding up control and
 * row heights.
 */
using System.Numerics;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Input;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Engine.Tests.UI;

public class ControlTests
{
    private static GameObject NewCanvas(HeadlessHost host) => UiFixture.NewCanvas(host);

    /// <summary>A control object at (x, y) size (w, h) in canvas pixels with two labelled children.</summary>
    private static GameObject NewControl(HeadlessHost host, GameObject parent, string name, RectF at)
    {
        var o = UiFixture.NewElement(host, parent, name, at);
        // The controls find their labels among these children: no test assigns Placeholder,
        // TextLabel or CaptionLabel, yet the tests read them once the control is added.
        foreach (var child in new[] { "first", "second" })
        {
            var c = host.Runtime.CreateObject(child, o);
            c.AddComponent<UiRect>(r => r.Stretch());
            c.AddComponent<Label>(l => l.Text = child);
        }

        return o;
    }

    /// <summary>
    /// A limit of 0 cuts nothing, while 4 keeps the first four characters of "123456". The integer
    /// row loses the letter and the second minus, so "-98a7-6" becomes "-9876"; the address row
    /// loses its space. A password keeps the typed text as its value and shows one asterisk per
    /// character.
    /// </summary>
    public static TheoryData<TextContentType, int, string, string, string> Typing => new()
    {
        // content type, limit, typed, value, shown
        { TextContentType.Standard, 0, "ab c", "ab c", "ab c" },
        { TextContentType.IntegerNumber, 0, "-98a7-6", "-9876", "-9876" },
        { TextContentType.EmailAddress, 0, "a b@c.d", "ab@c.d", "ab@c.d" },
        { TextContentType.Password, 0, "s3cret", "s3cret", "******" },
        { TextContentType.Standard, 4, "123456", "1234", "1234" },
    };

    [Theory]
    [MemberData(nameof(Typing))]
    public void A_selected_text_input_takes_what_is_typed_as_its_type_allows(TextContentType type, int limit, string typed, string value, string shown)
    {
        using var host = new HeadlessHost();
        var o = NewControl(host, NewCanvas(host), "field", new RectF(100, 100, 300, 80));
        var input = o.AddComponent<TextInput>(i =>
        {
            i.ContentType = type;
            i.CharacterLimit = limit;
        });
        var changes = new List<string>();
        input.OnValueChanged.AddListener(changes.Add);
        Assert.True(input.Placeholder!.GameObject.ActiveSelf);
        Assert.Equal("", input.TextLabel!.Text);

        // The tap falls inside the field (x 100..400, y 100..180) and selects it. Typing reaches a
        // field only once it is selected, so this has to come before Type.
        host.TapAt(new Vector2(150, 140));
        host.StepFrames(2);
        host.Type(typed);
        host.Step();

        Assert.True(input.IsFocused);
        Assert.Equal(value, input.Text);
        Assert.Equal(shown, input.TextLabel.Text);
        Assert.False(input.Placeholder.GameObject.ActiveSelf);
        // The whole string arrives as one change that carries the filtered text, not as one change
        // per character.
        Assert.Equal([value], changes);
    }

    [Fact]
    public void Backspace_deletes_enter_ends_the_edit_and_an_unselected_field_ignores_typing()
    {
        using var host = new HeadlessHost();
        var input = NewControl(host, NewCanvas(host), "field", new RectF(0, 0, 300, 80)).AddComponent<TextInput>();
        var ended = new List<string>();
        input.OnEndEdit.AddListener(ended.Add);
        // Nothing is selected yet, so this text is dropped; it is not kept for the field that is
        // tapped next.
        host.Type("lost");
        host.Step();
        Assert.Equal("", input.Text);

        host.TapAt(new Vector2(10, 10));
        host.StepFrames(2);
        host.Type("abc");
        host.PressKey(Key.Backspace);
        host.StepFrames(3);
        Assert.Equal("ab", input.Text);

        host.PressKey(Key.Enter);
        host.StepFrames(2);
        Assert.False(input.IsFocused);
        Assert.Equal(["ab"], ended);

        // Setting the text from code still refreshes the placeholder, even though the field has
        // lost its focus.
        input.SetTextWithoutNotify("");
        Assert.True(input.Placeholder!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_dropdown_shows_its_first_option_opens_a_list_and_a_chosen_option_becomes_the_value()
    {
        using var host = new HeadlessHost();
        var canvas = NewCanvas(host);
        var dropdown = NewControl(host, canvas, "plans", new RectF(100, 100, 300, 60)).AddComponent<Dropdown>(d => d.ItemHeight = 50);
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        dropdown.AddOptions(["100", "250", "500"]);
        Assert.Equal("100", dropdown.CaptionLabel!.Text);

        host.TapAt(new Vector2(200, 130));
        host.StepFrames(2);
        Assert.True(dropdown.IsExpanded);
        // The open list hangs from the canvas and not from the control, so it has to be reached
        // through ListObject.
        Assert.Same(canvas, dropdown.ListObject!.Parent);

        // Rows start under the control (y 160): the third row spans y 260..310.
        host.TapAt(new Vector2(200, 280));
        host.StepFrames(3);

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("500", dropdown.CaptionLabel.Text);
        // Only the tap is reported: AddOptions also put a value and a caption in place, but raised
        // no event.
        Assert.Equal([2], chosen);

        dropdown.ClearOptions();
        Assert.Equal((0, ""), (dropdown.Value, dropdown.CaptionLabel.Text));
    }

    [Fact]
    public void A_click_beside_an_open_dropdown_list_closes_it_without_choosing()
    {
        using var host = new HeadlessHost();
        var dropdown = NewControl(host, NewCanvas(host), "plans", new RectF(100, 100, 300, 60)).AddComponent<Dropdown>();
        dropdown.AddOptions(["a", "b"]);
        dropdown.Show();
        host.Step();

        // The control ends at x 400 and y 160, so this point is well clear of it. The value stays
        // at the 0 that AddOptions left.
        host.TapAt(new Vector2(600, 1000));
        host.StepFrames(3);

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, dropdown.Value);
    }

    [Fact]
    public void A_row_container_stacks_rows_scrolls_by_drag_and_wheel_and_clips_presses()
    {
        using var host = new HeadlessHost();
        var canvas = NewCanvas(host);
        var list = host.Runtime.CreateObject("list", canvas);
        list.AddComponent<UiRect>(r =>
        {
            r.AnchorMin = r.AnchorMax = Vector2.Zero;
            r.OffsetMin = new Vector2(0, 100);
            r.OffsetMax = new Vector2(400, 400); // 300 px tall viewport
        });
        var rows = list.AddComponent<RowContainer>(c => c.Spacing = 10);
        var clicks = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            // The click handler captures a variable, not its value. Without a copy per pass, every
            // row would report 6, the value of i after the loop.
            var index = i;
            var row = host.Runtime.CreateObject("row" + i, list);
            // Each row is given only a full width and a height of 100; all six start at the same
            // offset, and the container sets them one under the other.
            row.AddComponent<UiRect>(r =>
            {
                r.AnchorMin = new Vector2(0, 0);
                r.AnchorMax = new Vector2(1, 0);
                r.OffsetMin = Vector2.Zero;
                r.OffsetMax = new Vector2(0, 100);
            });
            row.AddComponent<UiImage>();
            row.AddComponent<Button>().OnClick.AddListener(() => clicks.Add(index));
        }

        host.Step();
        Assert.Equal(650f, rows.ContentHeight); // 6 x 100 + 5 x 10
        // Row 1 begins one row and one gap below the viewport's top: 100 + 100 + 10 = 210.
        Assert.Equal(new RectF(0, 210, 400, 100), list.GetChild(1).GetComponent<UiRect>()!.ScreenRect);

        // Row 3 starts at 100 + 330 = 430: below the viewport, so a press there misses it.
        host.TapAt(new Vector2(50, 450));
        host.StepFrames(2);
        Assert.Empty(clicks);

        // Drag up by 200 px: row 3 now spans 230..330; the drag itself clicks nothing.
        host.PressAt(new Vector2(50, 350));
        // Row 2 follows the pointer from y 320..420 to 120..220, so press and release both land on
        // it. The drag is what keeps this from counting as a click.
        host.MovePointer(new Vector2(50, 250));
        host.MovePointer(new Vector2(50, 150));
        host.ReleaseAt(new Vector2(50, 150));
        host.StepFrames(5);
        Assert.Equal(200f, rows.ScrollOffset);
        Assert.Empty(clicks);
        host.TapAt(new Vector2(50, 260));
        host.StepFrames(2);
        Assert.Equal([3], clicks);

        host.PointerPosition = new Vector2(50, 200);
        host.Scroll(-10f);
        host.StepFrames(2);
        // The offset ends at its limit: 650 px of rows less the 300 px viewport leaves 350 px to
        // scroll.
        Assert.Equal(rows.MaxScroll, rows.ScrollOffset);
        Assert.Equal(350f, rows.MaxScroll);
    }
}
