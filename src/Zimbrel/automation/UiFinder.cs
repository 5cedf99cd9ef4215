using System.Numerics;
using Zimbrel.Engine;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Automation;

/// <summary>
/// Finds what a player sees in the frame just drawn: texts and named elements that are drawn with
/// some opacity, and the control under a point. Reads the draw list, so a hidden panel, a
/// transparent group or an element clipped away by a scrolling list does not count as visible.
/// </summary>
public static class UiFinder
{
    private const float VisibleAlpha = 0.05f;

    /// <summary>
    /// True when a drawn label's text contains <paramref name="target"/>, or a drawn element is
    /// named <paramref name="target"/> or lies inside an object of that name.
    /// </summary>
    public static bool IsVisible(GameRuntime runtime, string target)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var wanted = Normalised(target);
        foreach (var item in runtime.Ui.DrawList)
        {
            if (!IsDrawn(item))
            {
                continue;
            }

            if (item.Label is { } label && Normalised(label.PlainText).Contains(wanted, StringComparison.Ordinal))
            {
                return true;
            }

            if (IsNamedOrInside(item.Rect.GameObject, target))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Where to touch the control <paramref name="target"/>: a drawn label whose whole text is the
    /// target, or an element named so, whose control (its own or an ancestor's) is interactable and
    /// is what a touch at its centre would reach; the topmost such one. None while it is missing,
    /// covered or disabled, with <paramref name="why"/> saying which.
    /// </summary>
    public static Vector2? ClickPoint(GameRuntime runtime, string target, out string? why)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        why = null;
        var wanted = Normalised(target);
        var items = runtime.Ui.DrawList;

        // Topmost first: with the same text twice (a panel over the HUD) the one on top is meant.
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (!IsDrawn(item))
            {
                continue;
            }

            var byText = item.Label is { } label && Normalised(label.PlainText) == wanted;
            if (!byText && !IsNamedOrInside(item.Rect.GameObject, target))
            {
                continue;
            }

            var control = ControlOf(item.Rect.GameObject);
            if (control is null)
            {
                why = $"'{target}' is shown but is not a control";
                continue;
            }

            if (!control.IsInteractable)
            {
                why = $"'{target}' is shown but cannot be pressed";
                continue;
            }

            var rect = control.GameObject.GetComponent<UiRect>();
            if (rect is null)
            {
                continue;
            }

            // Aim at the visible part: a row half scrolled out of its list is touched where it shows.
            var area = item.ClipRect is { } clip ? Intersect(rect.ScreenRect, clip) : rect.ScreenRect;
            var point = area.Center;
            if (ControlOf(runtime.Ui.HitTest(point)?.GameObject) != control)
            {
                why = $"'{target}' is covered by something else";
                continue;
            }

            return point;
        }

        why ??= $"'{target}' is not shown";
        return null;
    }

    /// <summary>
    /// True when the focused control is named <paramref name="target"/> or shows a label whose
    /// whole text is the target (a button's caption, say).
    /// </summary>
    public static bool IsFocused(GameRuntime runtime, string target)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Ui.Selected is not { IsAlive: true } focused)
        {
            return false;
        }

        var wanted = Normalised(target);
        return focused.GameObject.Name == target
            || focused.GameObject.GetComponentsInChildren<Label>().Any(l => Normalised(l.PlainText) == wanted);
    }

    /// <summary>The focused control's object name in quotes, or "nothing", for messages.</summary>
    public static string FocusedName(GameRuntime runtime) =>
        runtime.Ui.Selected is { IsAlive: true } focused ? $"'{focused.GameObject.Name}'" : "nothing";

    private static bool IsDrawn(in UiDrawItem item) =>
        item.Alpha >= VisibleAlpha && item.Rect.IsAlive && item.ScreenRect.Width > 0 && item.ScreenRect.Height > 0
        && (item.Label is not null || item.Image is { Color.A: > 0f });

    private static bool IsNamedOrInside(GameObject? o, string name)
    {
        for (; o is not null; o = o.Parent)
        {
            if (o.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    private static UiControl? ControlOf(GameObject? o)
    {
        for (; o is not null; o = o.Parent)
        {
            if (o.GetComponent<UiControl>() is { } control && control.IsActiveAndEnabled)
            {
                return control;
            }
        }

        return null;
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.X + a.Width, b.X + b.Width);
        var y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return x1 > x0 && y1 > y0 ? new RectF(x0, y0, x1 - x0, y1 - y0) : a;
    }

    // Texts compare with runs of white space as one space, so a wrapped or padded label still matches.
    private static string Normalised(string text) => string.Join(' ', text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
}
