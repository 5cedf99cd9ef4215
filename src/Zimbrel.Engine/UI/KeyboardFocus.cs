using System.Numerics;
using Zimbrel.Engine.Input;

namespace Zimbrel.Engine.UI;

/// <summary>
/// Moves the focus with the keyboard: Tab and Shift+Tab walk the controls that can be pressed now
/// in reading order (rows top to bottom, each left to right), the arrow keys step to the nearest
/// control that way (scrolling a list to bring the next row in), Enter and Space press the
/// focused button. A control counts only where a press at its centre would reach it, so controls
/// under a dialog or scrolled out of a list are skipped; a full-canvas control (a backdrop that
/// closes a list) is never one to focus. Used by <see cref="UiSystem"/> in its input phase.
/// </summary>
internal sealed class KeyboardFocus
{
    private readonly UiSystem _ui;
    private readonly List<(UiControl Control, RectF Rect)> _candidates = new();
    private readonly List<(UiControl Control, RectF Rect)> _line = new();

    private static readonly (Key Key, Vector2 Direction)[] Arrows =
    [
        (Key.Down, new Vector2(0f, 1f)),
        (Key.Up, new Vector2(0f, -1f)),
        (Key.Right, new Vector2(1f, 0f)),
        (Key.Left, new Vector2(-1f, 0f)),
    ];

    public KeyboardFocus(UiSystem ui) => _ui = ui;

    /// <summary>The controls that Tab walks now, in reading order.</summary>
    public IReadOnlyList<(UiControl Control, RectF Rect)> Candidates
    {
        get
        {
            Collect();
            return _candidates;
        }
    }

    /// <summary>Handles this frame's navigation keys; returns true when the keys were used (the focus moved or a button was pressed).</summary>
    public bool Process(InputState input)
    {
        var selected = _ui.Selected;
        if (selected is TextInput { IsInteractable: true })
        {
            return false; // the field edits with these keys; its Tab hands on through MoveFocus
        }

        var shift = input.IsKeyHeld(Key.Shift);
        if (input.IsKeyDown(Key.Tab))
        {
            if (selected is Dropdown { IsExpanded: true } open)
            {
                open.Hide();
                _ui.Rebuild();
            }

            input.Consume(Key.Tab);
            return Move(shift ? -1 : 1);
        }

        if (selected is Dropdown { IsInteractable: true } dropdown)
        {
            // Up and Down (and Enter) belong to the drop-down; Space opens it as Enter does.
            if (input.IsKeyDown(Key.Space) && !dropdown.IsExpanded && _ui.FocusVisible)
            {
                input.Consume(Key.Space);
                dropdown.Show();
                return true;
            }

            if (dropdown.IsExpanded || input.IsKeyDown(Key.Up) || input.IsKeyDown(Key.Down))
            {
                return false;
            }
        }

        for (var i = 0; i < Arrows.Length && (_ui.FocusVisible || _ui.ArrowsStartFocus); i++)
        {
            if (input.IsKeyDown(Arrows[i].Key))
            {
                // The newly focused control must not also take the arrow this frame.
                input.Consume(Arrows[i].Key);
                return Step(Arrows[i].Direction);
            }
        }

        if (_ui.FocusVisible && selected is Button { IsInteractable: true } button)
        {
            var key = input.IsKeyDown(Key.Enter) ? Key.Enter : input.IsKeyDown(Key.Space) ? Key.Space : Key.None;
            if (key != Key.None)
            {
                // The key is the button's: the game must not also read Space as a tap, nor a dialog Enter as its action.
                input.Consume(key);
                button.OnPointerClick();
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Focuses the next (or previous) control in reading order, wrapping; with nothing focused, the
    /// first (or last). With a <paramref name="scope"/>, only the controls under it take part.
    /// </summary>
    public bool Move(int direction, Scenes.GameObject? scope = null)
    {
        Collect();
        if (scope is not null)
        {
            _candidates.RemoveAll(c => !IsUnder(c.Control.GameObject, scope));
        }

        if (_candidates.Count == 0)
        {
            return false;
        }

        var index = IndexOf(_ui.Selected);
        var next = index < 0
            ? (direction > 0 ? 0 : _candidates.Count - 1)
            : (index + direction + _candidates.Count) % _candidates.Count;
        Focus(_candidates[next].Control);
        return true;
    }

    private static bool IsUnder(Scenes.GameObject o, Scenes.GameObject root)
    {
        for (Scenes.GameObject? at = o; at is not null; at = at.Parent)
        {
            if (at == root)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Steps to the nearest control in the direction; at the edge of a list that can still scroll, scrolls it by a row first.</summary>
    private bool Step(Vector2 direction)
    {
        Collect();
        var index = IndexOf(_ui.Selected);
        if (index < 0)
        {
            return Move(direction.X + direction.Y > 0f ? 1 : -1);
        }

        var (current, from) = _candidates[index];
        var rows = direction.Y != 0f ? ContainerOf(current) : null;
        var best = Nearest(from, direction, index);
        if (rows is not null && (best < 0 || ContainerOf(_candidates[best].Control) != rows))
        {
            var before = rows.ScrollOffset;
            rows.ScrollBy(direction.Y * (from.Height + rows.Spacing));
            if (rows.ScrollOffset != before)
            {
                _ui.Rebuild();
                Collect();
                index = IndexOf(current);
                from = index >= 0 ? _candidates[index].Rect : from;
                best = Nearest(from, direction, index);
            }
        }

        if (best >= 0)
        {
            Focus(_candidates[best].Control);
        }
        else
        {
            _ui.FocusVisible = true;
        }

        return true;
    }

    private void Focus(UiControl control)
    {
        _ui.Selected = control;
        _ui.FocusVisible = true;
        if (control is TextInput field)
        {
            field.SelectAll();
        }
    }

    /// <summary>The candidate nearest in the direction: mostly along it, a sideways offset counting double.</summary>
    private int Nearest(RectF from, Vector2 direction, int self)
    {
        var best = -1;
        var bestScore = float.MaxValue;
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (i == self)
            {
                continue;
            }

            var to = _candidates[i].Rect;
            var delta = to.Center - from.Center;
            var along = Vector2.Dot(delta, direction);
            // Ahead means past the current control's edge that way, not merely a centre a little further.
            var reach = direction.X != 0f ? from.Width / 2f : from.Height / 2f;
            if (along < reach * 0.5f)
            {
                continue;
            }

            // Within a quarter turn of the direction, so Left never jumps to a row far above.
            var across = MathF.Abs(direction.X != 0f ? delta.Y : delta.X);
            if (across > along)
            {
                continue;
            }

            var score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }

        return best;
    }

    private int IndexOf(UiControl? control)
    {
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i].Control == control)
            {
                return i;
            }
        }

        return -1;
    }

    private static RowContainer? ContainerOf(UiControl control)
    {
        for (var o = control.GameObject.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<RowContainer>() is { Enabled: true } rows)
            {
                return rows;
            }
        }

        return null;
    }

    /// <summary>Gathers the reachable controls from the draw list and puts them in reading order.</summary>
    private void Collect()
    {
        _candidates.Clear();
        var size = _ui.ReferenceSize;
        var items = _ui.DrawList;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.Rect.IsAlive || item.Rect.GameObject.GetComponent<UiControl>() is not { } control || !control.IsInteractable)
            {
                continue;
            }

            var rect = item.ScreenRect;
            if (rect.X <= 0f && rect.Y <= 0f && rect.X + rect.Width >= size.X && rect.Y + rect.Height >= size.Y)
            {
                continue;
            }

            var point = rect.Center;
            if (item.ClipRect is { } clip)
            {
                point = Vector2.Clamp(point, clip.Min, Vector2.Max(clip.Min, clip.Max - Vector2.One));
            }

            if (UiSystem.FindControl(_ui.HitTest(point)) == control && IndexOf(control) < 0)
            {
                _candidates.Add((control, rect));
            }
        }

        // Lines: sorted by top, a control joins the line whose first control's band holds its centre.
        _candidates.Sort((a, b) => a.Rect.Y != b.Rect.Y ? a.Rect.Y.CompareTo(b.Rect.Y) : a.Rect.X.CompareTo(b.Rect.X));
        var start = 0;
        while (start < _candidates.Count)
        {
            var first = _candidates[start].Rect;
            var end = start + 1;
            while (end < _candidates.Count && _candidates[end].Rect.Center.Y < first.Y + first.Height)
            {
                end++;
            }

            _line.Clear();
            for (var i = start; i < end; i++)
            {
                _line.Add(_candidates[i]);
            }

            _line.Sort((a, b) => a.Rect.X.CompareTo(b.Rect.X));
            for (var i = start; i < end; i++)
            {
                _candidates[i] = _line[i - start];
            }

            start = end;
        }
    }
}
