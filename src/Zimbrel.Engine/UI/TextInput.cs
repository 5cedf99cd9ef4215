using System.Text;
using Zimbrel.Engine.Input;

namespace Zimbrel.Engine.UI;

/// <summary>
/// A one-line text field. Child 0 of its object carries the placeholder <see cref="Label"/> (shown
/// while the field is empty), child 1 the label showing what was typed. A press focuses it and puts
/// the caret under the pointer; dragging selects. While focused it edits as a desktop field does:
/// typing replaces the selection, Backspace and Delete (with Control: a word), Left and Right (with
/// Control: by word; with Shift: extending the selection), Home and End, Control+A selects all,
/// Control+C, X and V copy, cut and paste through <see cref="UiSystem.Clipboard"/> (a password
/// field never gives its text out). Tab and Shift+Tab move the focus to the next or previous field
/// of its <see cref="UiForm"/> (or canvas) with the text selected; Enter ends the edit and submits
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

    public ValueChangedEvent<string> OnValueChanged { get; } = new();

    /// <summary>Called with the text when an edit ends (Enter, Tab, or the field losing the focus).</summary>
    public ValueChangedEvent<string> OnEndEdit { get; } = new();

    public TextContentType ContentType { get; set; }

    /// <summary>Most characters the field takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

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
    public float CaretX => XAt(_caret);

    /// <summary>Canvas x span of the selection (equal ends when nothing is selected).</summary>
    public (float Start, float End) SelectionSpan => (XAt(SelectionStart), XAt(SelectionEnd));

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

    public override void OnPointerDown()
    {
        var index = IndexAt(Runtime.Input.PointerPosition.X);
        MoveCaret(index, extend: Runtime.Input.IsKeyHeld(Key.Shift));
    }

    public override void WhileSelected(InputState input)
    {
        if (Runtime.Ui.Pressed == this && input.RawPointerHeld && !input.RawPointerWentDown)
        {
            // Dragging from the press: the anchor stays where the press put it.
            MoveCaret(IndexAt(input.PointerPosition.X), extend: true);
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

        if (input.IsKeyDown(Key.Home))
        {
            MoveCaret(0, shift);
        }

        if (input.IsKeyDown(Key.End))
        {
            MoveCaret(_text.Length, shift);
        }

        if (input.IsKeyDown(Key.Tab))
        {
            FocusNext(shift ? -1 : 1);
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
            // One line: a trailing line break goes, inner ones become spaces.
            var pasted = Runtime.Ui.Clipboard.GetText().TrimEnd('\r', '\n').Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');
            Insert(pasted);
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

    /// <summary>Moves the focus to the next (or previous) field of the form, wrapping; with no other field the edit just ends.</summary>
    private void FocusNext(int direction)
    {
        var scope = FindForm()?.GameObject ?? Root();
        var fields = scope.GetComponentsInChildren<TextInput>();
        fields.RemoveAll(f => f != this && !f.IsInteractable);
        var index = fields.IndexOf(this);
        if (fields.Count < 2 || index < 0)
        {
            Runtime.Ui.Selected = null;
            return;
        }

        var next = fields[(index + direction + fields.Count) % fields.Count];
        Runtime.Ui.Selected = next;
        next.SelectAll();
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

    private Scenes.GameObject Root()
    {
        var root = GameObject;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        return root;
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

    /// <summary>The caret index nearest to canvas x <paramref name="x"/>.</summary>
    private int IndexAt(float x)
    {
        if (TextLabel is not { } label)
        {
            return _text.Length;
        }

        var shown = label.Text;
        var measurer = Runtime.Ui.TextMeasurer;
        var left = OriginX(label);
        var previous = 0f;
        for (var i = 1; i <= shown.Length; i++)
        {
            var width = measurer.MeasureWidth(shown.AsSpan(0, i), label.FontSize, label.Bold);
            if (x < left + (previous + width) / 2f)
            {
                return i - 1;
            }

            previous = width;
        }

        return shown.Length;
    }

    private float XAt(int index)
    {
        if (TextLabel is not { } label)
        {
            return 0f;
        }

        var shown = label.Text;
        index = Math.Clamp(index, 0, shown.Length);
        return OriginX(label) + Runtime.Ui.TextMeasurer.MeasureWidth(shown.AsSpan(0, index), label.FontSize, label.Bold);
    }

    /// <summary>Canvas x where the label's first character is drawn.</summary>
    private float OriginX(Label label)
    {
        var rect = label.Padding.Apply(label.GetComponent<UiRect>()?.ScreenRect ?? default);
        var width = Runtime.Ui.TextMeasurer.MeasureWidth(label.Text, label.FontSize, label.Bold);
        return label.Alignment switch
        {
            TextAlign.TopCenter or TextAlign.MiddleCenter or TextAlign.BottomCenter => rect.X + (rect.Width - width) / 2f,
            TextAlign.TopRight or TextAlign.MiddleRight or TextAlign.BottomRight => rect.X + rect.Width - width,
            _ => rect.X,
        };
    }

    /// <summary>Scrolls a left-aligned text sideways (through the label's left padding) so the caret stays inside the field.</summary>
    private void KeepCaretInView(Label label)
    {
        if (label.Alignment is not (TextAlign.TopLeft or TextAlign.MiddleLeft or TextAlign.BottomLeft) || label.GetComponent<UiRect>() is not { } rect)
        {
            return;
        }

        var basePadding = _basePadding ??= label.Padding;
        var visible = basePadding.Apply(rect.ScreenRect).Width;
        var measurer = Runtime.Ui.TextMeasurer;
        var shown = label.Text;
        var caretPx = measurer.MeasureWidth(shown.AsSpan(0, Math.Min(_caret, shown.Length)), label.FontSize, label.Bold);
        var textPx = measurer.MeasureWidth(shown, label.FontSize, label.Bold);
        if (caretPx - _scroll > visible)
        {
            _scroll = caretPx - visible;
        }
        else if (caretPx < _scroll)
        {
            _scroll = caretPx;
        }

        _scroll = Math.Clamp(_scroll, 0f, Math.Max(0f, textPx - visible));
        label.Padding = basePadding with { Left = basePadding.Left - _scroll };
    }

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

            var ok = c is not ('\n' or '\r') && !char.IsControl(c) && ContentType switch
            {
                TextContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && before.Length + builder.Length == 0 && !after.StartsWith('-')),
                TextContentType.EmailAddress => !char.IsWhiteSpace(c),
                _ => true,
            };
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
