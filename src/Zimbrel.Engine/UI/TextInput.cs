using Zimbrel.Engine.Input;

namespace Zimbrel.Engine.UI;

/// <summary>
/// A one-line text field. Child 0 of its object carries the placeholder <see cref="Label"/> (shown
/// while the field is empty), child 1 the label showing what was typed. A press selects it; while
/// selected it takes the frame's typed characters, Backspace deletes the last one, Enter or
/// Tab ends the edit. Every change of <see cref="Text"/>, typed or set, calls
/// <see cref="OnValueChanged"/>.
/// </summary>
public sealed class TextInput : UiControl
{
    private string _text = string.Empty;

    public ValueChangedEvent<string> OnValueChanged { get; } = new();

    /// <summary>Called with the text when an edit ends (Enter, Tab, or the field losing the selection).</summary>
    public ValueChangedEvent<string> OnEndEdit { get; } = new();

    public TextContentType ContentType { get; set; }

    /// <summary>Most characters the field takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public string Text
    {
        get => _text;
        set
        {
            var accepted = Filter(value ?? string.Empty, string.Empty);
            if (accepted == _text)
            {
                return;
            }

            _text = accepted;
            Refresh();
            OnValueChanged.Invoke(_text);
        }
    }

    public Label? Placeholder => LabelOfChild(0);

    public Label? TextLabel => LabelOfChild(1);

    public bool IsFocused => Runtime.Ui.Selected == this;

    public void SetTextWithoutNotify(string text)
    {
        _text = Filter(text ?? string.Empty, string.Empty);
        Refresh();
    }

    public override void Awake() => Refresh();

    public override void WhileSelected(InputState input)
    {
        var text = _text;
        if (input.TypedText.Length > 0)
        {
            text = Filter(input.TypedText, text);
        }

        if (input.IsKeyDown(Key.Backspace) && text.Length > 0)
        {
            text = text[..^1];
        }

        Text = text;
        if (input.IsKeyDown(Key.Enter) || input.IsKeyDown(Key.Tab))
        {
            Runtime.Ui.Selected = null;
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
            label.Text = ContentType == TextContentType.Password ? new string('*', _text.Length) : _text;
        }
    }

    /// <summary><paramref name="current"/> followed by the characters of <paramref name="typed"/> the field takes.</summary>
    private string Filter(string typed, string current)
    {
        var builder = new System.Text.StringBuilder(current);
        foreach (var c in typed)
        {
            if (CharacterLimit > 0 && builder.Length >= CharacterLimit)
            {
                break;
            }

            var ok = c is not ('\n' or '\r') && !char.IsControl(c) && ContentType switch
            {
                TextContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && builder.Length == 0),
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
