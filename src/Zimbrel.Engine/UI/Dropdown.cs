using System.Numerics;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;

namespace Zimbrel.Engine.UI;

/// <summary>
/// A choice of one text option. Child 0 of its object carries the caption <see cref="Label"/>,
/// which shows the chosen option ("" when there are none). A click opens the option list under the
/// control, on top of its canvas; clicking an option chooses it, clicking anywhere else closes the
/// list. Every change of <see cref="Value"/>, chosen or set, calls <see cref="OnValueChanged"/>.
/// </summary>
public sealed class Dropdown : UiControl
{
    private readonly List<string> _options = new();
    private int _value;

    [NotCopied]
    private GameObject? _list;

    public ValueChangedEvent<int> OnValueChanged { get; } = new();

    public IReadOnlyList<string> Options => _options;

    /// <summary>Height of one row of the open list, in reference pixels.</summary>
    public float ItemHeight { get; set; } = 60f;

    public float ItemFontSize { get; set; } = 28f;

    public ColorF ListColor { get; set; } = ColorF.White;

    public ColorF ItemTextColor { get; set; } = ColorF.Black;

    /// <summary>Index of the chosen option; kept within the options (0 when there are none).</summary>
    public int Value
    {
        get => _value;
        set
        {
            var clamped = Clamp(value);
            if (clamped == _value)
            {
                return;
            }

            _value = clamped;
            RefreshCaption();
            OnValueChanged.Invoke(_value);
        }
    }

    /// <summary>The chosen option's text, or "" when there are no options.</summary>
    public string SelectedText => _options.Count > 0 ? _options[_value] : string.Empty;

    public Label? CaptionLabel => GameObject.ChildCount > 0 ? GameObject.GetChild(0).GetComponent<Label>() : null;

    public bool IsExpanded => _list is { IsAlive: true, IsDestroyPending: false };

    /// <summary>The option list's object while it is open (rows are its children after the blocker).</summary>
    public GameObject? ListObject => IsExpanded ? _list : null;

    public void SetValueWithoutNotify(int value)
    {
        _value = Clamp(value);
        RefreshCaption();
    }

    /// <summary>Appends options; the caption shows the chosen one (the first, after a clear).</summary>
    public void AddOptions(IEnumerable<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options.AddRange(options);
        RefreshCaption();
    }

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        Hide();
        RefreshCaption();
    }

    public override void Awake() => RefreshCaption();

    public override void OnPointerClick()
    {
        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    public override void OnDestroy() => Hide();

    /// <summary>Opens the option list under the control.</summary>
    public void Show()
    {
        if (IsExpanded || _options.Count == 0 || CanvasRoot() is not { } canvas)
        {
            return;
        }

        var runtime = Runtime;
        var own = GameObject.GetComponent<UiRect>()?.ScreenRect ?? default;
        var list = runtime.CreateObject("Dropdown List", canvas);
        list.AddComponent<UiRect>(r => r.Stretch());
        _list = list;

        // A clear, full-canvas blocker first: a click on it closes the list.
        var blocker = runtime.CreateObject("Blocker", list);
        blocker.AddComponent<UiRect>(r => r.Stretch());
        blocker.AddComponent<UiImage>(i => i.Color = ColorF.Clear);
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        for (var i = 0; i < _options.Count; i++)
        {
            var index = i;
            var item = runtime.CreateObject("Item " + i, list);
            item.AddComponent<UiRect>(r =>
            {
                r.AnchorMin = r.AnchorMax = Vector2.Zero;
                r.OffsetMin = new Vector2(own.X, own.Y + own.Height + i * ItemHeight);
                r.OffsetMax = r.OffsetMin + new Vector2(own.Width, ItemHeight);
            });
            item.AddComponent<UiImage>(img => img.Color = ListColor);
            item.AddComponent<Button>().OnClick.AddListener(() => Choose(index));
            var text = runtime.CreateObject("Item Label", item);
            text.AddComponent<UiRect>(r => r.Stretch(8f));
            text.AddComponent<Label>(l =>
            {
                l.Text = _options[index];
                l.RichText = false;
                l.FontSize = ItemFontSize;
                l.Color = ItemTextColor;
                l.Alignment = TextAlign.MiddleLeft;
            });
        }
    }

    public void Hide()
    {
        if (_list is { IsAlive: true })
        {
            _list.Runtime.Destroy(_list);
        }

        _list = null;
    }

    private void Choose(int index)
    {
        Hide();
        Value = index;
    }

    private int Clamp(int value) => _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);

    private void RefreshCaption()
    {
        if (CaptionLabel is { } caption)
        {
            caption.Text = SelectedText;
        }
    }

    private GameObject? CanvasRoot()
    {
        var root = GameObject;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        return root.GetComponent<UiCanvas>() is not null ? root : null;
    }
}
