using Zimbrel.Engine.Components;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Ui;

/// <summary>
/// A row of tabs (its children, in order) that marks the tab of the page now shown: the first
/// shown object of <see cref="Pages"/> picks the tab with the same index. The screen shows and
/// hides the pages; the bar only follows, so it can never disagree with what is on screen.
/// </summary>
public sealed class TabBar : Component
{
    private int _marked = -1;

    /// <summary>The page of each tab, in tab order.</summary>
    public List<GameObject> Pages { get; set; } = new();

    /// <summary>Index of the marked tab, or -1 while no page is shown.</summary>
    public int Marked => _marked;

    /// <summary>The marked tab's fill and ink (the bar's default: filled in the primary colour).</summary>
    public ColorF MarkedFill { get; set; } = Theme.Primary;

    public ColorF MarkedInk { get; set; } = Theme.InkOnDark;

    /// <summary>The other tabs' fill and ink (flat on the bar by default).</summary>
    public ColorF UnmarkedFill { get; set; } = Theme.Surface.WithAlpha(0f);

    public ColorF UnmarkedInk { get; set; } = Theme.InkMuted;

    public override void Start() => Follow();

    public override void Update() => Follow();

    private void Follow()
    {
        var shown = Pages.FindIndex(p => p is { IsAlive: true, ActiveSelf: true });
        if (shown == _marked)
        {
            return;
        }

        _marked = shown;
        for (var i = 0; i < GameObject.ChildCount; i++)
        {
            if (GameObject.GetChild(i).GetComponent<ButtonLook>() is { } look)
            {
                var on = i == shown;
                look.Fill = on ? MarkedFill : UnmarkedFill;
                look.Ink = on ? MarkedInk : UnmarkedInk;
            }
        }
    }
}
