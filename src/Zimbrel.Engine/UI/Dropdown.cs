using System.Numerics;
using Zimbrel.Engine.Input;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;

namespace Zimbrel.Engine.UI;

/// <summary>
/// A choice of one text option. Child 0 of its object carries the caption <see cref="Label"/>,
/// which shows the chosen option ("" when there are none). A click opens the option list under the
/// control, on top of its canvas; clicking an option chooses it, clicking anywhere else closes the
/// list. While focused, Up and Down step through the options and Enter opens or chooses. Every
/// change of <see cref="Value"/>, chosen or set, calls <see cref="OnValueChanged"/>.
/// </summary>
public sealed class Dropdown : UiControl
{
    private readonly List<string> _options = new();
    private int _value;
    private int _marked;

    [NotCopied]
    private GameObject? _list;

    public ValueChangedEvent<int> OnValueChanged { get; } = new();

    public IReadOnlyList<string> Options => _options;

    /// <summary>Height of one row of the open list, in reference pixels.</summary>
    public float ItemHeight { get; set; } = 60f;

    public float ItemFontSize { get; set; } = 28f;

    public ColorF ListColor { get; set; } = ColorF.White;

    public ColorF ItemTextColor { get; set; } = ColorF.Black;

    /// <summary>Background of the chosen option's row and of the row the arrow keys point at.</summary>
    public ColorF ChosenItemColor { get; set; } = new(0.9f, 0.93f, 1f, 1f);

    public float ListCornerRadius { get; set; }

    /// <summary>Drop shadow of the open list; clear for none.</summary>
    public ColorF ListShadow { get; set; } = ColorF.Clear;

    /// <summary>Room kept between the open list and the canvas edge, in reference pixels.</summary>
    public float ListMargin { get; set; } = 16f;

    /// <summary>Whether the open list opens above the control (there was more room there).</summary>
    public bool OpensUpwards { get; private set; }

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

    /// <summary>Keys while focused: Up and Down move through the options (in the open list, the marked row), Enter chooses the marked row or opens the list.</summary>
    public override void WhileSelected(InputState input)
    {
        var step = input.IsKeyDown(Key.Down) ? 1 : input.IsKeyDown(Key.Up) ? -1 : 0;
        if (IsExpanded)
        {
            if (step != 0)
            {
                Mark(Math.Clamp(_marked + step, 0, _options.Count - 1));
            }

            if (input.IsKeyDown(Key.Enter))
            {
                Choose(_marked);
            }
        }
        else if (step != 0)
        {
            Value = _value + step;
        }
        else if (input.IsKeyDown(Key.Enter))
        {
            Show();
        }
    }

    public override void OnDestroy() => Hide();

    /// <summary>
    /// Opens the option list under the control (above it when there is more room there), as the
    /// canvas's last child: a clear full-canvas "Blocker" that closes it, then the "Panel" whose
    /// row container ("Content") holds one "Item i" button per option. A list taller than the room
    /// scrolls, starting at the chosen option.
    /// </summary>
    public void Show()
    {
        if (IsExpanded || _options.Count == 0 || CanvasRoot() is not { } canvas)
        {
            return;
        }

        var runtime = Runtime;
        var own = GameObject.GetComponent<UiRect>()?.ScreenRect ?? default;
        var canvasHeight = runtime.Ui.ReferenceSize.Y;
        var list = runtime.CreateObject("Dropdown List", canvas);
        list.AddComponent<UiRect>(r => r.Stretch());
        _list = list;

        // A clear, full-canvas blocker first: a click on it closes the list.
        var blocker = runtime.CreateObject("Blocker", list);
        blocker.AddComponent<UiRect>(r => r.Stretch());
        blocker.AddComponent<UiImage>(i => i.Color = ColorF.Clear);
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        const float gap = 6f;
        var wanted = _options.Count * ItemHeight + 2f * gap;
        var below = canvasHeight - (own.Y + own.Height) - ListMargin - gap;
        var above = own.Y - ListMargin - gap;
        OpensUpwards = wanted > below && above > below;
        var height = Math.Min(wanted, Math.Max(ItemHeight + 2f * gap, OpensUpwards ? above : below));
        var top = OpensUpwards ? own.Y - gap - height : own.Y + own.Height + gap;

        var panel = runtime.CreateObject("Panel", list);
        panel.AddComponent<UiRect>(r =>
        {
            r.AnchorMin = r.AnchorMax = Vector2.Zero;
            r.OffsetMin = new Vector2(own.X, top);
            r.OffsetMax = new Vector2(own.X + own.Width, top + height);
        });
        panel.AddComponent<UiImage>(i =>
        {
            i.Color = ListColor;
            i.CornerRadius = ListCornerRadius;
            i.Shadow = ListShadow;
        });
        var content = runtime.CreateObject("Content", panel);
        content.AddComponent<UiRect>(r => r.Stretch());
        var rows = content.AddComponent<RowContainer>(r =>
        {
            r.PaddingTop = gap;
            r.PaddingBottom = gap;
            r.WheelStep = ItemHeight;
        });

        for (var i = 0; i < _options.Count; i++)
        {
            var index = i;
            var item = runtime.CreateObject("Item " + i, content);
            item.AddComponent<UiRect>(r =>
            {
                r.AnchorMin = Vector2.Zero;
                r.AnchorMax = new Vector2(1f, 0f);
                r.OffsetMin = new Vector2(gap, 0f);
                r.OffsetMax = new Vector2(-gap, ItemHeight);
            });
            item.AddComponent<UiImage>(img =>
            {
                img.Color = ListColor;
                img.CornerRadius = Math.Max(0f, ListCornerRadius - gap);
            });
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
                l.WordWrap = false;
                l.Padding = new Insets(8f, 0f, ItemHeight * 0.6f, 0f);
            });
            var check = runtime.CreateObject("Item Check", item);
            check.AddComponent<UiRect>(r =>
            {
                r.AnchorMin = new Vector2(1f, 0f);
                r.AnchorMax = Vector2.One;
                r.OffsetMin = new Vector2(-ItemHeight * 0.7f, 0f);
                r.OffsetMax = new Vector2(-8f, 0f);
            });
            check.AddComponent<Label>(l =>
            {
                l.Text = "\u2713";
                l.RichText = false;
                l.FontSize = ItemFontSize;
                l.Color = ItemTextColor;
                l.Bold = true;
            });
            check.SetActive(i == _value);
        }

        rows.ScrollBeforeLayout((_value + 0.5f) * ItemHeight + gap - height / 2f);
        Mark(_value);
    }

    public void Hide()
    {
        if (_list is { IsAlive: true })
        {
            // Gone from this frame's UI at once: a key that closed it moves on over what is left.
            _list.SetActive(false);
            _list.Runtime.Destroy(_list);
        }

        _list = null;
    }

    private void Choose(int index)
    {
        Hide();
        Value = index;
    }

    /// <summary>Marks one row of the open list (the chosen one when it opens; the arrow keys move the mark).</summary>
    private void Mark(int index)
    {
        _marked = index;
        if (ListObject?.FindChild("Panel")?.FindChild("Content") is not { } content)
        {
            return;
        }

        for (var i = 0; i < content.ChildCount; i++)
        {
            if (content.GetChild(i).GetComponent<UiImage>() is { } image)
            {
                image.Color = i == index ? ChosenItemColor : ListColor;
            }
        }
    }

    private int Clamp(int value) => _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);

    private void RefreshCaption()
    {
        if (CaptionLabel is { } caption)
        {
            caption.Text = SelectedText;
        }
    }

    private GameObject? CanvasRoot() => GameObject.Root is var root && root.GetComponent<UiCanvas>() is not null ? root : null;
}
