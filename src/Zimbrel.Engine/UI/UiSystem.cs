using System.Numerics;
using Zimbrel.Engine.Input;

namespace Zimbrel.Engine.UI;

/// <summary>
/// The runtime's UI: the draw list (canvases by sort order, each in hierarchy order, parents before
/// children), pointer hit-testing, button dispatch, and the selected control. The draw list is
/// rebuilt into the same list twice a frame (before UI input and at the end of the frame), so a
/// host walks it without allocating. Frame loop thread only.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Pointer travel, in reference pixels, after which a press inside a row container becomes a scroll.</summary>
    public const float DragThreshold = 12f;

    private readonly GameRuntime _runtime;
    private readonly List<UiDrawItem> _drawList = new();
    private readonly List<UiCanvas> _sortedCanvases = new();
    private ITextMeasurer _measurer = ApproximateTextMeasurer.Instance;
    private IClipboard _clipboard = new MemoryClipboard();
    private RowContainer? _dragTarget;
    private Vector2 _dragStart;
    private float _dragStartOffset;
    private bool _dragging;
    private UiControl? _selected;
    private readonly KeyboardFocus _keyboard;

    internal UiSystem(GameRuntime runtime, Vector2 referenceSize)
    {
        _runtime = runtime;
        ReferenceSize = referenceSize;
        _keyboard = new KeyboardFocus(this);
    }

    /// <summary>Size of the reference canvas in pixels.</summary>
    public Vector2 ReferenceSize { get; }

    /// <summary>Every element to draw this frame, back to front.</summary>
    public IReadOnlyList<UiDrawItem> DrawList => _drawList;

    /// <summary>
    /// The last element of <see cref="DrawList"/> that paints the whole canvas fully opaque (a
    /// full-screen advert, say), or -1. Nothing drawn before it can show, neither the 3D scene nor
    /// the elements under it, so a host may start drawing there.
    /// </summary>
    public int CoverIndex { get; private set; } = -1;

    /// <summary>Some element covers the whole canvas: see <see cref="CoverIndex"/>.</summary>
    public bool CoversCanvas => CoverIndex >= 0;

    /// <summary>Text metrics for label layout; the desktop host sets its font's.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => _measurer;
        set => _measurer = value ?? ApproximateTextMeasurer.Instance;
    }

    /// <summary>What text fields copy to and paste from; the desktop host sets the system's.</summary>
    public IClipboard Clipboard
    {
        get => _clipboard;
        set => _clipboard = value ?? new MemoryClipboard();
    }

    /// <summary>The pointer is over an element that catches presses (this frame).</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>The focused control: the last one pressed, or none after a press on nothing.</summary>
    public UiControl? Selected
    {
        get => _selected;
        set
        {
            if (value == _selected)
            {
                return;
            }

            var old = _selected;
            _selected = value;
            if (value is null)
            {
                FocusVisible = false;
            }

            if (old is { IsAlive: true })
            {
                try
                {
                    old.OnDeselected();
                }
                catch (Exception ex)
                {
                    Report(old, nameof(UiControl.OnDeselected), ex);
                }
            }
        }
    }

    public UiControl? Hovered { get; private set; }

    /// <summary>The focus came from the keyboard (Tab, an arrow): the focused control shows its ring, and Enter and Space press it. A pointer press ends it.</summary>
    public bool FocusVisible { get; internal set; }

    /// <summary>
    /// Whether an arrow key may bring the focus ring up. A screen that plays with the keyboard turns
    /// it off while it plays, so a stray arrow cannot hand its Space to a control; Tab still does.
    /// </summary>
    public bool ArrowsStartFocus { get; set; } = true;

    /// <summary>
    /// Focuses the next (<paramref name="direction"/> 1) or previous (-1) control that can be pressed
    /// now, in reading order, wrapping; only those under <paramref name="scope"/> when one is given.
    /// False when there is none.
    /// </summary>
    public bool MoveFocus(int direction, Scenes.GameObject? scope = null) => _keyboard.Move(direction, scope);

    /// <summary>The controls the keyboard walks now, in reading order (rows top to bottom, each left to right).</summary>
    public IEnumerable<UiControl> FocusOrder => _keyboard.Candidates.Select(c => c.Control).ToList();

    /// <summary>A text field had the focus in this frame's UI input: its keys (Enter, say) were its own, even if the edit ended.</summary>
    public bool EditingThisFrame { get; private set; }

    public UiControl? Pressed { get; private set; }

    /// <summary>This frame's navigation keys moved the focus or pressed the focused control.</summary>
    public bool KeysUsedThisFrame { get; private set; }

    /// <summary>The topmost element under <paramref name="point"/> that catches presses, or none.</summary>
    public UiRect? HitTest(Vector2 point)
    {
        for (var i = _drawList.Count - 1; i >= 0; i--)
        {
            var item = _drawList[i];
            if (item.BlocksRaycasts && item.Rect.IsAlive && IsTarget(item) && item.ScreenRect.Contains(point)
                && (item.ClipRect is not { } clip || clip.Contains(point)))
            {
                return item.Rect;
            }
        }

        return null;
    }

    /// <summary>UI input phase: hover, press, release and click.</summary>
    internal void ProcessInput(InputState input)
    {
        Rebuild();
        var hit = HitTest(input.PointerPosition);
        PointerOverUi = hit is not null;
        var control = FindControl(hit);
        Hovered = control;
        if (Pressed is { IsAlive: false })
        {
            Pressed = null;
        }

        if (input.RawPointerWentDown)
        {
            FocusVisible = false;
            Selected = control;
            if (control is not null && control.IsInteractable)
            {
                Pressed = control;
                try
                {
                    control.OnPointerDown();
                }
                catch (Exception ex)
                {
                    Report(control, nameof(UiControl.OnPointerDown), ex);
                }
            }
        }

        Scroll(input);
        if (input.RawPointerWentUp && Pressed is { } pressed)
        {
            Pressed = null;
            try
            {
                pressed.OnPointerUp();
                if (control == pressed && pressed.IsInteractable)
                {
                    pressed.OnPointerClick();
                }
            }
            catch (Exception ex)
            {
                Report(pressed, nameof(UiControl.OnPointerClick), ex);
            }
        }

        EditingThisFrame = _selected is TextInput { IsInteractable: true };
        KeysUsedThisFrame = _keyboard.Process(input);
        if (_selected is { } selected && selected.IsInteractable)
        {
            try
            {
                selected.WhileSelected(input);
            }
            catch (Exception ex)
            {
                Report(selected, nameof(UiControl.WhileSelected), ex);
            }
        }
    }

    /// <summary>Rebuilds the draw list from the live canvases.</summary>
    internal void Rebuild()
    {
        _drawList.Clear();
        _sortedCanvases.Clear();
        var canvases = _runtime.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsActiveAndEnabled && canvas.GameObject.Parent is null)
            {
                // Stable insertion by sort order; there are only a handful of canvases.
                var at = _sortedCanvases.Count;
                while (at > 0 && _sortedCanvases[at - 1].SortOrder > canvas.SortOrder)
                {
                    at--;
                }

                _sortedCanvases.Insert(at, canvas);
            }
        }

        for (var i = 0; i < _sortedCanvases.Count; i++)
        {
            Collect(_sortedCanvases[i].GameObject, 1f, true, 0, 0f, null, CanvasRect, false);
        }

        CoverIndex = -1;
        for (var i = _drawList.Count - 1; i >= 0 && CoverIndex < 0; i--)
        {
            if (IsOpaqueCover(_drawList[i]))
            {
                CoverIndex = i;
            }
        }

        if (Selected is { IsAlive: false } || Selected is { IsActiveAndEnabled: false })
        {
            Selected = null;
        }
    }

    private RectF CanvasRect => new(0f, 0f, ReferenceSize.X, ReferenceSize.Y);

    // Plain colour only: a sprite, rounded corners, a rotation or a clip may leave gaps.
    private bool IsOpaqueCover(in UiDrawItem item) =>
        item.Image is { Sprite: null, CornerRadius: <= 0f } image
        && item.Alpha >= 1f && item.Tint.A >= 1f && image.Color.A >= 1f && (image.BottomColor?.A ?? 1f) >= 1f
        && item.RotationDegrees == 0f && item.ClipRect is null
        && item.ScreenRect.X <= 0f && item.ScreenRect.Y <= 0f
        && item.ScreenRect.X + item.ScreenRect.Width >= ReferenceSize.X
        && item.ScreenRect.Y + item.ScreenRect.Height >= ReferenceSize.Y;

    /// <summary>
    /// Adds the element and its subtree, parents first. Rectangles are worked out top-down from
    /// <paramref name="parentRect"/>, so each costs one step however deep it sits. A row of a
    /// clipping row container (<paramref name="isClippedRow"/>) that lies wholly outside the
    /// container is left out with its subtree: it could neither show nor be pressed, and a long
    /// list then costs what its visible rows cost.
    /// </summary>
    private void Collect(Scenes.GameObject o, float alpha, bool blocks, int depth, float rotation, RectF? clip, RectF parentRect, bool isClippedRow)
    {
        if (!o.ActiveSelf || !o.IsAlive)
        {
            return;
        }

        if (o.GetComponent<OpacityGroup>() is { Enabled: true } group)
        {
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
        }

        var turn = o.Transform.LocalRotation;
        if (turn != System.Numerics.Quaternion.Identity)
        {
            rotation += Scenes.Transform.ToEuler(turn).Z;
        }

        var rowsClip = false;
        var rect = o.GetComponent<UiRect>();
        if (rect is not null)
        {
            var screenRect = o.GetComponent<UiCanvas>() is not null ? CanvasRect : rect.ComputeScreenRect(parentRect);
            if (isClippedRow && clip is { } view && !Overlaps(view, screenRect))
            {
                return;
            }

            parentRect = screenRect;
            var image = o.GetComponent<UiImage>();
            var label = o.GetComponent<Label>();
            var tint = o.GetComponent<Button>() is { Enabled: true } button ? button.CurrentTint : Rendering.ColorF.White;
            _drawList.Add(new UiDrawItem(
                rect,
                screenRect,
                image is { Enabled: true } ? image : null,
                label is { Enabled: true } ? label : null,
                alpha,
                tint,
                blocks,
                depth,
                rotation % 360f,
                screenRect.Min + screenRect.Size * rect.Pivot,
                clip));
            var clips = o.GetComponent<UiClip>() is { Enabled: true };
            if (o.GetComponent<RowContainer>() is { Enabled: true } rows)
            {
                rows.Layout(screenRect);
                clips |= rows.ClipRows;
                rowsClip = rows.ClipRows;
            }

            if (clips)
            {
                clip = clip is { } outer ? Intersect(outer, screenRect) : screenRect;
            }
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], alpha, blocks, depth + 1, rotation, clip, parentRect, rowsClip);
        }
    }

    private static bool Overlaps(RectF a, RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static RectF Intersect(RectF a, RectF b)
    {
        var min = System.Numerics.Vector2.Max(a.Min, b.Min);
        var max = System.Numerics.Vector2.Max(min, System.Numerics.Vector2.Min(a.Max, b.Max));
        return RectF.FromMinMax(min, max);
    }

    /// <summary>The topmost row container whose rectangle (and clip) holds the point.</summary>
    private RowContainer? ContainerAt(Vector2 point)
    {
        for (var i = _drawList.Count - 1; i >= 0; i--)
        {
            var item = _drawList[i];
            if (item.ScreenRect.Contains(point) && (item.ClipRect is not { } clip || clip.Contains(point))
                && item.Rect.GameObject.GetComponent<RowContainer>() is { Enabled: true } rows)
            {
                return rows;
            }
        }

        return null;
    }

    /// <summary>Wheel and drag scrolling; a drag past the threshold cancels the pending press.</summary>
    private void Scroll(InputState input)
    {
        var point = input.PointerPosition;
        if (input.ScrollDelta != 0f && ContainerAt(point) is { } wheelTarget)
        {
            wheelTarget.ScrollBy(-input.ScrollDelta * wheelTarget.WheelStep);
        }

        if (input.RawPointerWentDown)
        {
            _dragTarget = ContainerAt(point);
            _dragStart = point;
            _dragStartOffset = _dragTarget?.ScrollOffset ?? 0f;
            _dragging = false;
        }

        if (_dragTarget is { IsAlive: true } target && (input.RawPointerHeld || input.RawPointerWentUp))
        {
            var dy = point.Y - _dragStart.Y;
            if (!_dragging && MathF.Abs(dy) >= DragThreshold)
            {
                _dragging = true;
                Pressed = null;
            }

            if (_dragging)
            {
                target.ScrollOffset = _dragStartOffset - dy;
            }
        }

        if (!input.RawPointerHeld)
        {
            _dragTarget = null;
            _dragging = false;
        }
    }

    private static void Report(UiControl control, string hook, Exception ex) =>
        Logging.DebugLog.LogError($"{control.GetType().Name}.{hook} on '{control.GameObject.Name}' failed: {ex}");

    private static bool IsTarget(in UiDrawItem item) =>
        item.Image is { RaycastTarget: true } || item.Label is { RaycastTarget: true };

    internal static UiControl? FindControl(UiRect? hit)
    {
        for (var o = hit?.GameObject; o is not null; o = o.Parent)
        {
            if (o.GetComponent<UiControl>() is { } control && control.IsActiveAndEnabled)
            {
                return control;
            }
        }

        return null;
    }
}
