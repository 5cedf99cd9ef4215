using System.Text;
using Zimbrel.Engine.Input;

namespace Zimbrel.Engine.UI;

/// <summary>
/// A one-line text field. Child 0 of its object carries the placeholder <see cref="Label"/> (shown
/// while the field is empty), child 1 the label showing what was typed. A press focuses it and puts
/// the caret under the pointer; dragging selects, a double press selects a word, a triple press all. While focused it edits as a desktop field does:
/// typing replaces the selection, Backspace and Delete (with Control: a word), Left and Right (with
/// Control: by word; with Shift: extending the selection), Home and End, Control+A selects all,
/// Control+C, X and V copy, cut and paste through <see cref="UiSystem.Clipboard"/> (a password
/// field never gives its text out). Tab and Shift+Tab move the focus to the next or previous control
/// of its <see cref="UiForm"/> (wrapping inside it; without one, of the screen), a field's text selected; Enter ends the edit and submits
/// the form. A text wider than the field scrolls sideways to keep the caret in view. Every change
/// of <see cref="Text"/>, typed or set, calls <see cref="OnValueChanged"/>.
/// </summary>
public sealed class TextInput : UiControl
{
    private string _text = string.Empty;
    private int _caret;
    private int _anchor;
    private float _scroll;
    [NotCopied]
    private Insets? _basePadding;
    [NotCopied]
    private CaretStop[]? _stops;
    [NotCopied]
    private float _lastPressTime = float.NegativeInfinity;
    [NotCopied]
    private int _presses;
    [NotCopied]
    private System.Numerics.Vector2 _pressPoint;
    [NotCopied]
    private StopsKey _stopsKey;

    public ValueChangedEvent<string> OnValueChanged { get; } = new();

    /// <summary>Called with the text when an edit ends (Enter, Tab, or the field losing the focus).</summary>
    public ValueChangedEvent<string> OnEndEdit { get; } = new();

    public TextContentType ContentType { get; set; }

    /// <summary>Most characters the field takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>
    /// A text area instead of a line: Enter starts a new line (Control+Enter submits the form),
    /// Up and Down move between lines, pasted line breaks stay, and the text scrolls upwards to
    /// keep the caret in view. Give its text label top-left alignment and word wrap.
    /// </summary>
    public bool MultiLine { get; set; }

    /// <summary>The text; setting it puts the caret at its end.</summary>
    public string Text
    {
        get => _text;
        set
        {
            var accepted = Accept(value ?? string.Empty, string.Empty, string.Empty);
            Apply(accepted, accepted.Length, accepted.Length, notify: true);
        }
    }

    public Label? Placeholder => LabelOfChild(0);

    public Label? TextLabel => LabelOfChild(1);

    public bool IsFocused => Runtime.Ui.Selected == this;

    /// <summary>Index of the caret in the text (0 = before the first character).</summary>
    public int CaretPosition
    {
        get => _caret;
        set => MoveCaret(value, extend: false);
    }

    public int SelectionStart => Math.Min(_caret, _anchor);

    public int SelectionEnd => Math.Max(_caret, _anchor);

    public bool HasSelection => _caret != _anchor;

    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>Unscaled time of the last edit or caret move: the caret shows steadily for a moment after it.</summary>
    public float LastEditTime { get; private set; }

    /// <summary>Canvas x of the caret, as the text is drawn now.</summary>
    public float CaretX => CaretRect.X;

    /// <summary>Where the caret is drawn: its x, the top of its line and the line's glyph height (canvas pixels).</summary>
    public RectF CaretRect
    {
        get
        {
            var stops = Stops(out var lines);
            var stop = stops[Math.Clamp(_caret, 0, stops.Length - 1)];
            var (top, height) = Band(lines, stop.Line);
            return new RectF(stop.X, top, 0f, height);
        }
    }

    /// <summary>Adds the selection's highlight rectangles, one per line it covers, to <paramref name="rects"/>; the host draws them behind the text.</summary>
    public void GetSelectionRects(List<RectF> rects)
    {
        ArgumentNullException.ThrowIfNull(rects);
        if (!HasSelection)
        {
            return;
        }

        var stops = Stops(out var lines);
        var first = stops[Math.Min(SelectionStart, stops.Length - 1)];
        var last = stops[Math.Min(SelectionEnd, stops.Length - 1)];
        for (var line = first.Line; line <= last.Line; line++)
        {
            var (top, height) = Band(lines, line);
            var x0 = line == first.Line ? first.X : LineStart(lines, line);
            var x1 = line == last.Line ? last.X : LineEnd(lines, line) + height * 0.3f;
            if (x1 > x0)
            {
                rects.Add(new RectF(x0, top, x1 - x0, height));
            }
        }
    }

    public void SetTextWithoutNotify(string text)
    {
        var accepted = Accept(text ?? string.Empty, string.Empty, string.Empty);
        Apply(accepted, accepted.Length, accepted.Length, notify: false);
    }

    /// <summary>Selects from <paramref name="start"/> to <paramref name="end"/>; the caret goes to the end.</summary>
    public void Select(int start, int end)
    {
        _anchor = Math.Clamp(start, 0, _text.Length);
        MoveCaret(end, extend: true);
    }

    public void SelectAll() => Select(0, _text.Length);

    public override void Awake() => Refresh();

    /// <summary>Seconds within which a second press on the same place counts as a double press.</summary>
    public const float DoublePressSeconds = 0.4f;

    public override void OnPointerDown()
    {
        var point = Runtime.Input.PointerPosition;
        var now = Runtime.Time.UnscaledTimeSinceStart;
        var again = now - _lastPressTime <= DoublePressSeconds && System.Numerics.Vector2.Distance(point, _pressPoint) <= 8f;
        _presses = again ? _presses + 1 : 1;
        _lastPressTime = now;
        _pressPoint = point;
        var index = IndexAt(point);
        if (_presses == 2)
        {
            // A double press selects the word under the pointer, a triple press everything.
            Select(WordBoundary(Math.Min(index + 1, _text.Length), -1), WordBoundary(index, 1));
        }
        else if (_presses >= 3)
        {
            SelectAll();
        }
        else
        {
            MoveCaret(index, extend: Runtime.Input.IsKeyHeld(Key.Shift));
        }
    }

    public override void WhileSelected(InputState input)
    {
        if (Runtime.Ui.Pressed == this && input.RawPointerHeld && !input.RawPointerWentDown
            && System.Numerics.Vector2.Distance(input.PointerPosition, _pressPoint) > 2f)
        {
            // Dragging from the press: the anchor stays where the press put it.
            MoveCaret(IndexAt(input.PointerPosition), extend: true);
        }

        var control = input.IsKeyHeld(Key.Control);
        var shift = input.IsKeyHeld(Key.Shift);
        if (control)
        {
            Shortcuts(input);
        }
        else if (input.TypedText.Length > 0)
        {
            Insert(input.TypedText);
        }

        if (input.IsKeyDown(Key.Backspace))
        {
            DeleteBack(control);
        }

        if (input.IsKeyDown(Key.Delete))
        {
            DeleteForward(control);
        }

        if (input.IsKeyDown(Key.Left))
        {
            Step(-1, control, shift);
        }

        if (input.IsKeyDown(Key.Right))
        {
            Step(1, control, shift);
        }

        if (MultiLine && (input.IsKeyDown(Key.Up) || input.IsKeyDown(Key.Down)))
        {
            StepLine(input.IsKeyDown(Key.Up) ? -1 : 1, shift);
        }

        if (input.IsKeyDown(Key.Home))
        {
            MoveCaret(control || !MultiLine ? 0 : LineEdge(-1), shift);
        }

        if (input.IsKeyDown(Key.End))
        {
            MoveCaret(control || !MultiLine ? _text.Length : LineEdge(1), shift);
        }

        if (input.IsKeyDown(Key.Tab))
        {
            FocusNext(shift ? -1 : 1);
        }
        else if (MultiLine && input.IsKeyDown(Key.Enter) && !control)
        {
            Insert("\n");
        }
        else if (input.IsKeyDown(Key.Enter))
        {
            var form = FindForm();
            Runtime.Ui.Selected = null;
            form?.Submit();
        }
    }

    public override void OnDeselected() => OnEndEdit.Invoke(_text);

    /// <summary>Shows the text (or the placeholder): at Awake and on every change.</summary>
    internal void Refresh()
    {
        if (Placeholder is { } placeholder)
        {
            placeholder.GameObject.SetActive(_text.Length == 0);
        }

        if (TextLabel is { } label)
        {
            label.RichText = false;
            label.Text = Shown(_text);
            KeepCaretInView(label);
        }
    }

    private void Shortcuts(InputState input)
    {
        var secret = ContentType == TextContentType.Password;
        if (input.IsKeyDown(Key.A))
        {
            SelectAll();
        }
        else if (input.IsKeyDown(Key.C) && HasSelection && !secret)
        {
            Runtime.Ui.Clipboard.SetText(SelectedText);
        }
        else if (input.IsKeyDown(Key.X) && HasSelection && !secret)
        {
            Runtime.Ui.Clipboard.SetText(SelectedText);
            Insert(string.Empty);
        }
        else if (input.IsKeyDown(Key.V))
        {
            // A line field takes one line: a trailing line break goes, inner ones become spaces.
            var pasted = Runtime.Ui.Clipboard.GetText().Replace("\r\n", "\n").Replace('\r', '\n');
            Insert(MultiLine ? pasted : pasted.TrimEnd('\n').Replace('\n', ' '));
        }
    }

    /// <summary>Replaces the selection (or inserts at the caret) with what the field takes of <paramref name="typed"/>.</summary>
    private void Insert(string typed)
    {
        var before = _text[..SelectionStart];
        var after = _text[SelectionEnd..];
        var accepted = Accept(typed, before, after);
        if (accepted.Length == 0 && !HasSelection)
        {
            return;
        }

        var caret = before.Length + accepted.Length;
        Apply(before + accepted + after, caret, caret, notify: true);
    }

    private void DeleteBack(bool word)
    {
        if (HasSelection)
        {
            Insert(string.Empty);
            return;
        }

        if (_caret == 0)
        {
            return;
        }

        var from = word ? WordBoundary(_caret, -1) : PreviousIndex(_caret);
        Apply(_text[..from] + _text[_caret..], from, from, notify: true);
    }

    private void DeleteForward(bool word)
    {
        if (HasSelection)
        {
            Insert(string.Empty);
            return;
        }

        if (_caret >= _text.Length)
        {
            return;
        }

        var to = word ? WordBoundary(_caret, 1) : NextIndex(_caret);
        Apply(_text[.._caret] + _text[to..], _caret, _caret, notify: true);
    }

    private void Step(int direction, bool word, bool extend)
    {
        if (HasSelection && !extend)
        {
            // An arrow without shift first collapses the selection to the side it points to.
            MoveCaret(direction < 0 ? SelectionStart : SelectionEnd, extend: false);
            return;
        }

        var target = word ? WordBoundary(_caret, direction) : direction < 0 ? PreviousIndex(_caret) : NextIndex(_caret);
        MoveCaret(target, extend);
    }

    private void MoveCaret(int index, bool extend)
    {
        _caret = Math.Clamp(index, 0, _text.Length);
        if (!extend)
        {
            _anchor = _caret;
        }

        LastEditTime = Runtime.Time.UnscaledTimeSinceStart;
        if (TextLabel is { } label)
        {
            KeepCaretInView(label);
        }
    }

    private void Apply(string text, int caret, int anchor, bool notify)
    {
        var changed = text != _text;
        _text = text;
        _caret = Math.Clamp(caret, 0, _text.Length);
        _anchor = Math.Clamp(anchor, 0, _text.Length);
        LastEditTime = Runtime.Time.UnscaledTimeSinceStart;
        Refresh();
        if (changed && notify)
        {
            OnValueChanged.Invoke(_text);
        }
    }

    /// <summary>
    /// Moves the focus to the next (or previous) control of the form in reading order, wrapping
    /// inside it, its text selected when it is a field; without a form, or with nothing else in
    /// it, to the next control on the screen. With no other control the edit just ends.
    /// </summary>
    private void FocusNext(int direction)
    {
        var ui = Runtime.Ui;
        var form = FindForm()?.GameObject;
        if (form is not null && ui.MoveFocus(direction, form) && ui.Selected != this)
        {
            return;
        }

        if (!ui.MoveFocus(direction) || ui.Selected == this)
        {
            ui.Selected = null;
        }
    }

    private UiForm? FindForm()
    {
        for (var o = GameObject; o is not null; o = o.Parent)
        {
            if (o.GetComponent<UiForm>() is { } form && form.IsActiveAndEnabled)
            {
                return form;
            }
        }

        return null;
    }

    private int PreviousIndex(int index) =>
        index >= 2 && char.IsLowSurrogate(_text[index - 1]) && char.IsHighSurrogate(_text[index - 2]) ? index - 2 : Math.Max(0, index - 1);

    private int NextIndex(int index) =>
        index + 1 < _text.Length && char.IsHighSurrogate(_text[index]) && char.IsLowSurrogate(_text[index + 1]) ? index + 2 : Math.Min(_text.Length, index + 1);

    /// <summary>The start of the word before <paramref name="index"/> (direction -1) or the end of the word after it (+1); a password is one word.</summary>
    private int WordBoundary(int index, int direction)
    {
        if (ContentType == TextContentType.Password)
        {
            return direction < 0 ? 0 : _text.Length;
        }

        if (direction < 0)
        {
            var i = index;
            while (i > 0 && !char.IsLetterOrDigit(_text[i - 1]))
            {
                i--;
            }

            while (i > 0 && char.IsLetterOrDigit(_text[i - 1]))
            {
                i--;
            }

            return i;
        }

        var j = index;
        while (j < _text.Length && !char.IsLetterOrDigit(_text[j]))
        {
            j++;
        }

        while (j < _text.Length && char.IsLetterOrDigit(_text[j]))
        {
            j++;
        }

        return j;
    }

    private string Shown(string text) => ContentType == TextContentType.Password ? new string('*', text.Length) : text;

    /// <summary>The caret index nearest to a canvas point: on the line under it, the closest stop.</summary>
    private int IndexAt(System.Numerics.Vector2 point)
    {
        var stops = Stops(out var lines);
        var line = 0;
        for (var i = 0; i < lines.Count; i++)
        {
            if (point.Y >= lines[i].Y)
            {
                line = i;
            }
        }

        return NearestOnLine(stops, line, point.X);
    }

    private static int NearestOnLine(CaretStop[] stops, int line, float x)
    {
        var best = -1;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < stops.Length; i++)
        {
            if (stops[i].Line != line)
            {
                continue;
            }

            var distance = MathF.Abs(stops[i].X - x);
            if (distance < bestDistance)
            {
                best = i;
                bestDistance = distance;
            }
        }

        return best < 0 ? stops.Length - 1 : best;
    }

    private void StepLine(int direction, bool extend)
    {
        var stops = Stops(out var lines);
        var here = stops[Math.Min(_caret, stops.Length - 1)];
        var line = here.Line + direction;
        if (line < 0)
        {
            MoveCaret(0, extend);
        }
        else if (line >= lines.Count)
        {
            MoveCaret(_text.Length, extend);
        }
        else
        {
            MoveCaret(NearestOnLine(stops, line, here.X), extend);
        }
    }

    /// <summary>The first (-1) or last (+1) caret index on the caret's line.</summary>
    private int LineEdge(int side)
    {
        var stops = Stops(out _);
        var line = stops[Math.Min(_caret, stops.Length - 1)].Line;
        var edge = _caret;
        while (side < 0 ? edge > 0 && stops[edge - 1].Line == line : edge + 1 < stops.Length && stops[edge + 1].Line == line)
        {
            edge += side;
        }

        // The stop before a line break belongs to the line it ends; End stops there, not after the break.
        return edge;
    }

    /// <summary>
    /// Where the caret can stand before each character of the shown text and after the last, as
    /// the label lays the text out now: the x and the line. Walks the text and the laid-out
    /// segments together; characters the layout leaves out (line breaks, spaces at a wrap) stand
    /// at the end of the line they close.
    /// </summary>
    private CaretStop[] Stops(out IReadOnlyList<TextLine> lines)
    {
        var label = TextLabel;
        var shown = label?.Text ?? string.Empty;
        if (label is null)
        {
            lines = [];
            return new CaretStop[shown.Length + 1];
        }

        lines = label.Lines;

        // Worked out again only when the text or its layout changed or moved, so drawing the caret every frame allocates nothing.
        var key = new StopsKey(shown, lines, lines.Count > 0 ? lines[0].Y : 0f, LineStart(lines, 0));
        if (_stops is not null && key == _stopsKey)
        {
            return _stops;
        }

        var stops = new CaretStop[shown.Length + 1];
        _stopsKey = key;
        _stops = stops;
        var measurer = Runtime.Ui.TextMeasurer;
        var line = 0;
        var segment = 0;
        var k = 0;
        var x = LineStart(lines, 0);
        for (var i = 0; i < shown.Length; i++)
        {
            var segments = line < lines.Count ? lines[line].Segments : [];
            if (segment >= segments.Count && shown[i] != '\n' && line + 1 < lines.Count && StartsLine(lines[line + 1], shown[i]))
            {
                // A wrap: this character begins the next line.
                line++;
                segment = 0;
                k = 0;
                segments = lines[line].Segments;
            }

            if (segment < segments.Count && k < segments[segment].Text.Length && segments[segment].Text[k] == shown[i])
            {
                var s = segments[segment];
                stops[i] = new CaretStop(s.Position.X + measurer.MeasureWidth(s.Text.AsSpan(0, k), label.FontSize, label.Bold), line);
                k++;
                x = s.Position.X + measurer.MeasureWidth(s.Text.AsSpan(0, k), label.FontSize, label.Bold);
                if (k == s.Text.Length)
                {
                    segment++;
                    k = 0;
                }

                continue;
            }

            stops[i] = new CaretStop(x, line);
            if (shown[i] == '\n' && line + 1 < lines.Count)
            {
                line++;
                segment = 0;
                k = 0;
                x = LineStart(lines, line);
            }
        }

        stops[shown.Length] = new CaretStop(x, line);
        return stops;

        static bool StartsLine(TextLine next, char c) => next.Segments.Count > 0 && next.Segments[0].Text.Length > 0 && next.Segments[0].Text[0] == c;
    }

    private float LineStart(IReadOnlyList<TextLine> lines, int line)
    {
        if (line < lines.Count && lines[line].Segments.Count > 0)
        {
            return lines[line].Segments[0].Position.X;
        }

        // An empty line starts where the alignment puts an empty text.
        var label = TextLabel;
        var rect = label is null ? default : label.Padding.Apply(label.GetComponent<UiRect>()?.ScreenRect ?? default);
        return label?.Alignment switch
        {
            TextAlign.TopCenter or TextAlign.MiddleCenter or TextAlign.BottomCenter => rect.X + rect.Width / 2f,
            TextAlign.TopRight or TextAlign.MiddleRight or TextAlign.BottomRight => rect.X + rect.Width,
            _ => rect.X,
        };
    }

    private float LineEnd(IReadOnlyList<TextLine> lines, int line)
    {
        if (line < lines.Count && lines[line].Segments.Count > 0)
        {
            var last = lines[line].Segments[^1];
            return last.Position.X + last.Width;
        }

        return LineStart(lines, line);
    }

    /// <summary>Top and glyph height of a laid-out line (the glyphs are one font size tall, centred in the line).</summary>
    private (float Top, float Height) Band(IReadOnlyList<TextLine> lines, int line)
    {
        var size = TextLabel?.FontSize ?? 0f;
        if (line < lines.Count)
        {
            return (lines[line].Y + (lines[line].Height - size) * 0.5f, size);
        }

        var rect = TextLabel?.GetComponent<UiRect>()?.ScreenRect ?? default;
        return (rect.Y + (rect.Height - size) * 0.5f, size);
    }

    /// <summary>
    /// Scrolls the text through the label's padding so the caret stays inside the field: sideways
    /// for a left-aligned line, upwards for a text area.
    /// </summary>
    private void KeepCaretInView(Label label)
    {
        if (label.GetComponent<UiRect>() is not { } rect)
        {
            return;
        }

        var basePadding = _basePadding ??= label.Padding;
        var visible = basePadding.Apply(rect.ScreenRect);
        var measurer = Runtime.Ui.TextMeasurer;
        if (MultiLine)
        {
            // Lay out at the unscrolled place first, then find the caret's line.
            label.Padding = basePadding;
            var stops = Stops(out var lines);
            var line = stops[Math.Min(_caret, stops.Length - 1)].Line;
            var lineHeight = measurer.LineHeight(label.FontSize);
            var caretBottom = (line + 1) * lineHeight;
            if (caretBottom - _scroll > visible.Height)
            {
                _scroll = caretBottom - visible.Height;
            }
            else if (line * lineHeight < _scroll)
            {
                _scroll = line * lineHeight;
            }

            _scroll = Math.Clamp(_scroll, 0f, Math.Max(0f, lines.Count * lineHeight - visible.Height));
            label.Padding = basePadding with { Top = basePadding.Top - _scroll };
            return;
        }

        if (label.Alignment is not (TextAlign.TopLeft or TextAlign.MiddleLeft or TextAlign.BottomLeft))
        {
            return;
        }

        var shown = label.Text;
        var caretPx = measurer.MeasureWidth(shown.AsSpan(0, Math.Min(_caret, shown.Length)), label.FontSize, label.Bold);
        var textPx = measurer.MeasureWidth(shown, label.FontSize, label.Bold);
        if (caretPx - _scroll > visible.Width)
        {
            _scroll = caretPx - visible.Width;
        }
        else if (caretPx < _scroll)
        {
            _scroll = caretPx;
        }

        _scroll = Math.Clamp(_scroll, 0f, Math.Max(0f, textPx - visible.Width));
        label.Padding = basePadding with { Left = basePadding.Left - _scroll };
    }

    private readonly record struct CaretStop(float X, int Line);

    private readonly record struct StopsKey(string Text, IReadOnlyList<TextLine> Lines, float Top, float Left);

    /// <summary>What the field takes of <paramref name="typed"/> between <paramref name="before"/> and <paramref name="after"/>.</summary>
    private string Accept(string typed, string before, string after)
    {
        var builder = new StringBuilder();
        foreach (var c in typed)
        {
            if (CharacterLimit > 0 && before.Length + builder.Length + after.Length >= CharacterLimit)
            {
                break;
            }

            var ok = (c == '\n' && MultiLine) || (!char.IsControl(c) && ContentType switch
            {
                TextContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && before.Length + builder.Length == 0 && !after.StartsWith('-')),
                TextContentType.EmailAddress => !char.IsWhiteSpace(c),
                _ => true,
            });
            if (ok)
            {
                builder.Append(c);
            }
        }

        return builder.ToString();
    }

    private Label? LabelOfChild(int index) =>
        GameObject.ChildCount > index ? GameObject.GetChild(index).GetComponent<Label>() : null;
}
