/*
 * Drives text fields through a HeadlessHost as a user would, with taps, drags, typed text and
 * keys, and checks the resulting text, caret, selection, clipboard and focus. Tests build fields
 * with NewCanvas and NewField, or take a ready, focused one from Focused, and most send their keys
 * through Play. Input has to be followed by stepped frames before its result is read. Expected
 * positions are worked out from the fixed headless character width and line height, so the tests
 * depend on those metrics and on the font size set in NewField.
 */
using System.Numerics;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Input;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Engine.Tests.UI;

public class TextEditingTests
{
    // Headless metrics: 32 px text is 16 px per character; fields start at x = 100.
    private const float Char = 16f;
    private const float Left = 100f;

    /// <summary>
    /// Makes a root object with only a UiCanvas on it. Some tests later add a UiForm to the same
    /// object.
    /// </summary>
    private static GameObject NewCanvas(HeadlessHost host)
    {
        var canvas = host.Runtime.CreateObject("canvas");
        canvas.AddComponent<UiCanvas>();
        return canvas;
    }

    /// <summary>
    /// Builds a field whose left edge is at x = 100 and whose rectangle starts at y. A single-line
    /// field is 80 high, so a tap at y + 40 hits its middle; an area is 4 × 38.4 = 153.6 high,
    /// exactly four lines.
    /// </summary>
    private static TextInput NewField(HeadlessHost host, GameObject parent, string name, float y, float width = 600f, bool area = false)
    {
        var o = host.Runtime.CreateObject(name, parent);
        o.AddComponent<UiRect>(r =>
        {
            r.AnchorMin = r.AnchorMax = Vector2.Zero;
            r.OffsetMin = new Vector2(Left, y);
            r.OffsetMax = new Vector2(Left + width, y + (area ? 4 * 38.4f : 80f));
        });
        o.AddComponent<UiImage>();
        // The labels are never handed to the input here, though a test reads its TextLabel. Keep
        // these child names, and keep creating the children before the TextInput is added.
        foreach (var child in new[] { "placeholder", "text" })
        {
            var c = host.Runtime.CreateObject(child, o);
            c.AddComponent<UiRect>(r => r.Stretch());
            c.AddComponent<Label>(l =>
            {
                l.FontSize = 32f;
                l.Alignment = area ? TextAlign.TopLeft : TextAlign.MiddleLeft;
                l.WordWrap = area;
            });
        }

        return o.AddComponent<TextInput>(i => i.MultiLine = area);
    }

    /// <summary>Presses the keys of a script: "Home", "S+Right" (with shift), "C+Backspace" (with control), "'text'" (typed).</summary>
    private static void Play(HeadlessHost host, string script)
    {
        // Tokens are split at spaces, so typed text in a script cannot contain one. Tests that
        // need other text call Type on the host.
        foreach (var token in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token.StartsWith('\''))
            {
                host.Type(token.Trim('\''));
                continue;
            }

            // Only one modifier is read per token. "C+Backspace" gives Control and parses
            // "Backspace"; a key name that is not in the enum makes Enum.Parse throw and fails the
            // test.
            var modifier = token.StartsWith("S+", StringComparison.Ordinal) ? Key.Shift : token.StartsWith("C+", StringComparison.Ordinal) ? Key.Control : Key.None;
            var key = Enum.Parse<Key>(modifier == Key.None ? token : token[2..]);
            if (modifier != Key.None)
            {
                host.HoldKey(modifier);
            }

            // The modifier is held before the key is pressed and let go after it, so the next
            // token starts without it.
            host.PressKey(key);
            if (modifier != Key.None)
            {
                host.ReleaseKey(modifier);
            }
        }

        // Frames run only after the whole script was entered. The count follows the script's
        // characters, not its tokens: "C+X" gives 3 × 3 + 4 = 13 frames.
        host.StepFrames(3 * script.Length + 4);
    }

    /// <summary>
    /// Returns a focused field with the caret after its last character, as long as the text ends
    /// before the tap.
    /// </summary>
    private static TextInput Focused(HeadlessHost host, string text)
    {
        var field = NewField(host, NewCanvas(host), "field", 100f);
        field.Text = text;
        // The field spans x 100..700 and the tap is at x = 690. "hello world" ends at 100 + 11 ×
        // 16 = 276, so the caret goes to the end, index 11.
        host.TapAt(new Vector2(Left + 590f, 140f));
        host.StepFrames(3);
        Assert.True(field.IsFocused);
        return field;
    }

    /// <summary>
    /// Each row starts unselected at caret 11. After three S+Left the selection is 8..11; a plain
    /// Left then drops it and stays at its start, 8, so 'X' lands there and the caret ends at 9.
    /// Likewise Right after selecting everything goes to the end, 11. C+Left twice goes from 11 to
    /// 6 to 0, and C+Delete from 0 removes "hello" but leaves the space.
    /// </summary>
    public static TheoryData<string, string, int> Edits => new()
    {
        // script from the caret at the end of "hello world", text after, caret after
        { "Home S+Right S+Right 'J'", "Jllo world", 1 },
        { "C+Backspace", "hello ", 6 },
        { "C+Left C+Left Delete", "ello world", 0 },
        { "Left Left Left Left Left Left Backspace", "hell world", 4 },
        { "S+Home 'x'", "x", 1 },
        { "C+A Backspace", "", 0 },
        { "S+Left S+Left S+Left Left 'X'", "hello woXrld", 9 },
        { "Home S+End Right '!'", "hello world!", 12 },
        { "Home C+Delete", " world", 0 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Keys_move_the_caret_select_and_edit_as_in_a_desktop_field(string script, string text, int caret)
    {
        using var host = new HeadlessHost();
        var field = Focused(host, "hello world");
        // The rows count from this caret, so a wrong start fails here and not as a puzzling edit.
        Assert.Equal(11, field.CaretPosition);

        Play(host, script);

        Assert.Equal(text, field.Text);
        Assert.Equal(caret, field.CaretPosition);
        Assert.False(field.HasSelection);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard_and_paste_keeps_to_one_line_and_the_limit()
    {
        using var host = new HeadlessHost();
        var field = Focused(host, "hello world");
        field.CharacterLimit = 14;

        // C+Left moves from 11 to 6, and S+End selects 6..11, which is "world". Copying leaves the
        // text and the selection alone.
        Play(host, "C+Left S+End C+C");
        Assert.Equal("world", host.Runtime.Ui.Clipboard.GetText());
        Assert.Equal("hello world", field.Text);

        // Cuts the selection left by the previous script, so nothing may move the caret between
        // the two.
        Play(host, "C+X");
        Assert.Equal(("hello ", "world"), (field.Text, host.Runtime.Ui.Clipboard.GetText()));

        // The line breaks go; of the 17 characters left, the 8 the limit allows go in at the caret.
        host.Runtime.Ui.Clipboard.SetText("my\r\nbig wide world\n");
        // The cut left 6 characters, so a limit of 14 has room for 8. "my big w" goes in at index
        // 0: the line break between the words shows up as one space, and the caret ends behind the
        // pasted part.
        Play(host, "Home C+V");
        Assert.Equal("my big whello ", field.Text);
        Assert.Equal(8, field.CaretPosition);
    }

    [Fact]
    public void A_password_field_never_copies_or_cuts_its_text()
    {
        using var host = new HeadlessHost();
        var field = Focused(host, string.Empty);
        field.ContentType = TextContentType.Password;
        field.Text = "s3cret";
        // A known clipboard text makes it visible if the copy or the cut writes anything.
        host.Runtime.Ui.Clipboard.SetText("before");

        Play(host, "C+A C+C C+X");

        Assert.Equal("before", host.Runtime.Ui.Clipboard.GetText());
        Assert.Equal("s3cret", field.Text);
        // The label shows one star for each of the six characters, while Text keeps the real
        // value.
        Assert.Equal("******", field.TextLabel!.Text);
    }

    [Fact]
    public void A_press_puts_the_caret_under_the_pointer_a_drag_selects_and_shift_click_extends()
    {
        using var host = new HeadlessHost();
        var field = NewField(host, NewCanvas(host), "field", 100f);
        field.Text = "abcdefghij";

        // Just right of the boundary after "ab", then dragged to just left of the one after "abcdefg".
        host.PressAt(new Vector2(Left + 2 * Char + 3f, 140f));
        // The press at x = 135 is nearest to boundary 2, at 132, and the drag ends at x = 209,
        // nearest to boundary 7, at 212. The three pixels either side check rounding to the
        // nearest boundary.
        host.MovePointer(new Vector2(Left + 7 * Char - 3f, 140f));
        host.ReleaseAt(new Vector2(Left + 7 * Char - 3f, 140f));
        host.StepFrames(4);
        Assert.Equal((2, 7, "cdefg"), (field.SelectionStart, field.SelectionEnd, field.SelectedText));

        // A plain tap at boundary 4 drops the selection and becomes the fixed end for the shift
        // click below.
        host.TapAt(new Vector2(Left + 4 * Char, 140f));
        host.StepFrames(3);
        Assert.Equal((4, false), (field.CaretPosition, field.HasSelection));

        // Shift stays held during the tap at boundary 9, so the selection runs from 4 to 9 and the
        // caret sits at its moving end, x = 244.
        host.HoldKey(Key.Shift);
        host.TapAt(new Vector2(Left + 9 * Char, 140f));
        host.ReleaseKey(Key.Shift);
        host.StepFrames(4);
        Assert.Equal("efghi", field.SelectedText);
        Assert.Equal(Left + 9 * Char, field.CaretX, 3);
    }

    [Theory]
    [InlineData(1, 0f, "")]
    [InlineData(2, 0f, "world")]
    [InlineData(3, 0f, "hello world")]
    [InlineData(2, 0.5f, "")]
    public void Quick_presses_on_one_place_select_the_word_then_everything_and_slow_ones_only_move_the_caret(int presses, float pause, string selected)
    {
        using var host = new HeadlessHost();
        var field = NewField(host, NewCanvas(host), "field", 100f);
        field.Text = "hello world";
        // x = 231 is just right of boundary 8, inside "world", which covers 6..11.
        var inWorld = new Vector2(Left + 8 * Char + 3f, 140f);

        for (var i = 0; i < presses; i++)
        {
            host.TapAt(inWorld);
            host.StepFrames(3);
            // The pause separates one press from the next. With 0.5 the second press comes too
            // late to count as a double press, so it only places the caret.
            host.StepSeconds(pause + 0.001f);
        }

        Assert.Equal(selected, field.SelectedText);
    }

    [Fact]
    public void A_long_text_scrolls_sideways_to_keep_the_caret_inside_the_field()
    {
        using var host = new HeadlessHost();
        var field = NewField(host, NewCanvas(host), "field", 100f, width: 200f);
        host.TapAt(new Vector2(Left + 10f, 140f));
        host.StepFrames(3);

        host.Type(new string('x', 30));
        host.StepFrames(2);
        // Thirty characters are 480 wide in a field of 200, so the text is shifted until the caret
        // stands on the right edge, x = 300.
        Assert.Equal(Left + 200f, field.CaretX, 3);

        Play(host, "Home");
        Assert.Equal(Left, field.CaretX, 3);

        // Deleting the overflow brings the text back to the field's left edge.
        field.Text = "short";
        // Setting Text also moves the caret from 0, where Home left it, to the end: 100 + 5 × 16 =
        // 180, with no sideways shift left.
        Assert.Equal(Left + 5 * Char, field.CaretX, 3);
    }

    [Fact]
    public void Tab_walks_the_forms_enabled_fields_in_order_selecting_their_text_and_shift_tab_walks_back()
    {
        using var host = new HeadlessHost();
        var canvas = NewCanvas(host);
        var form = host.Runtime.CreateObject("form", canvas);
        form.AddComponent<UiRect>(r => r.Stretch());
        form.AddComponent<UiForm>();
        var name = NewField(host, form, "name", 100f);
        var off = NewField(host, form, "off", 200f);
        var mail = NewField(host, form, "mail", 300f);
        var outside = NewField(host, canvas, "outside", 400f);
        // The disabled field lies between the two enabled ones, so Tab has to skip it to reach
        // "mail".
        off.Interactable = false;
        mail.Text = "a@b.c";
        var ended = new List<string>();
        name.OnEndEdit.AddListener(v => ended.Add("name:" + v));

        host.TapAt(new Vector2(Left + 10f, 140f));
        host.StepFrames(3);
        host.Type("Ann");
        Play(host, "Tab");
        Assert.Same(mail, host.Runtime.Ui.Selected);
        Assert.Equal("a@b.c", mail.SelectedText);
        // Leaving a field by Tab ends its edit once, with the typed text.
        Assert.Equal(["name:Ann"], ended);

        // "mail" is the form's last enabled field, so Tab wraps to "name", and S+Tab from there
        // wraps back. The field outside the form is not part of the round.
        Play(host, "Tab");
        Assert.Same(name, host.Runtime.Ui.Selected);

        Play(host, "S+Tab");
        Assert.Same(mail, host.Runtime.Ui.Selected);
        Assert.NotSame(outside, host.Runtime.Ui.Selected);
    }

    [Fact]
    public void Enter_submits_the_focused_form_through_its_button_once_and_not_while_the_button_is_disabled()
    {
        using var host = new HeadlessHost();
        var canvas = NewCanvas(host);
        var field = NewField(host, canvas, "kyc", 100f);
        var submit = host.Runtime.CreateObject("submit", canvas);
        submit.AddComponent<UiRect>();
        var button = submit.AddComponent<Button>();
        var presses = 0;
        button.OnClick.AddListener(() => presses++);
        canvas.AddComponent<UiForm>(f => f.SubmitButton = button);

        host.TapAt(new Vector2(Left + 10f, 140f));
        host.StepFrames(3);
        host.Type("9876543210");
        Play(host, "Enter");
        Assert.Equal(1, presses);
        // Submitting also takes the focus away, which is why the field is tapped again before the
        // second Enter.
        Assert.False(field.IsFocused);

        button.Interactable = false;
        host.TapAt(new Vector2(Left + 10f, 140f));
        host.StepFrames(3);
        Play(host, "Enter");
        // The count stays at 1 because Enter goes through the button, and a disabled button does
        // not click.
        Assert.Equal(1, presses);
    }

    // Text areas: 32 px text in lines 38.4 px apart, four lines tall, starting at y = 100.
    private const float Line = 38.4f;

    [Fact]
    public void In_a_text_area_enter_breaks_the_line_arrows_move_between_lines_and_control_enter_submits()
    {
        using var host = new HeadlessHost();
        var canvas = NewCanvas(host);
        var submitted = 0;
        canvas.AddComponent<UiForm>().OnSubmit.AddListener(() => submitted++);
        var area = NewField(host, canvas, "query", 100f, area: true);
        host.TapAt(new Vector2(Left + 10f, 110f));
        host.StepFrames(3);

        host.Type("abc");
        Play(host, "Enter 'de'");
        Assert.Equal("abc\nde", area.Text);
        // The caret is at column 2 of the second line. Its height is the font size, 32, centred in
        // a line of 38.4, so it starts (38.4 − 32) / 2 = 3.2 below the line's start.
        Assert.Equal(new RectF(Left + 2 * Char, 100f + Line + 3.2f, 0f, 32f), area.CaretRect);

        // Index 6 is column 2 of the second line, and Up keeps the column, giving index 2. The
        // second line begins at index 4, after the break at 3, which is where "Down Home" arrives.
        Play(host, "Up");
        Assert.Equal(2, area.CaretPosition);
        Play(host, "End");
        Assert.Equal(3, area.CaretPosition);
        Play(host, "Down Home");
        Assert.Equal(4, area.CaretPosition);
        // From index 4 the selection goes up to 0 and so includes the line break.
        Play(host, "S+Up");
        Assert.Equal("abc\n", area.SelectedText);

        Play(host, "C+Enter");
        // A count of 1 also shows that the earlier plain Enter did not submit. The selected text
        // is not replaced by a line break.
        Assert.Equal((1, "abc\nde"), (submitted, area.Text));
    }

    [Fact]
    public void A_text_area_wraps_and_a_press_on_a_wrapped_line_puts_the_caret_there()
    {
        using var host = new HeadlessHost();
        var area = NewField(host, NewCanvas(host), "query", 100f, width: 150f, area: true);
        area.Text = "hello world again";

        // "hello " fills the first line of 9 characters' room, "world " the second, "again" the third.
        host.TapAt(new Vector2(Left + 2 * Char + 2f, 100f + Line + 10f));
        host.StepFrames(3);
        // The second line starts at index 6, and the tap at x = 134 is nearest to its column 2, so
        // the caret is at 8. Down keeps the column on the third line, which starts at 12, giving
        // 14.
        Assert.Equal(8, area.CaretPosition);
        Assert.Equal(100f + Line + 3.2f, area.CaretRect.Y, 3);

        Play(host, "Down");
        Assert.Equal(14, area.CaretPosition);

        var rects = new List<RectF>();
        area.Select(3, 15);
        area.GetSelectionRects(rects);
        // The range 3..15 touches three wrapped lines and gives one rectangle for each: 3..6,
        // 6..12 and 12..15. The last is three characters wide from the left edge.
        Assert.Equal(3, rects.Count);
        Assert.Equal(Left + 3 * Char, rects[0].X, 3);
        Assert.Equal((Left, Left + 3 * Char), (rects[2].X, rects[2].X + rects[2].Width));
    }

    [Fact]
    public void A_text_area_scrolls_up_to_keep_the_caret_line_in_view_and_pastes_keep_their_line_breaks()
    {
        using var host = new HeadlessHost();
        var area = NewField(host, NewCanvas(host), "query", 100f, area: true);
        host.TapAt(new Vector2(Left + 10f, 110f));
        host.StepFrames(3);
        host.Runtime.Ui.Clipboard.SetText("1\r\n2\n3\n4\n5\n6");

        Play(host, "C+V");
        // Unlike in a single-line field, breaks are kept, and "\r\n" becomes "\n".
        Assert.Equal("1\n2\n3\n4\n5\n6", area.Text);
        var bottom = 100f + 4 * Line;
        // Six lines do not fit in four, so the caret on the last line must have been scrolled into
        // the lowest visible line, between y 215.2 and 253.6.
        Assert.InRange(area.CaretRect.Y + area.CaretRect.Height, bottom - Line, bottom);

        Play(host, "C+Home");
        // Going to the start scrolls back fully, so the first line is at its unscrolled place
        // again.
        Assert.Equal((0, 100f + 3.2f), (area.CaretPosition, area.CaretRect.Y));
    }
}
