using System.Numerics;
using Zimbrel.Engine.Scenes;
using Zimbrel.Ui;

namespace Zimbrel.Scenes.Menu;

/// <summary>What a hub list shows while it has no rows: a muted heading under a large faint icon, hidden until the list is found empty.</summary>
public static class EmptyListLabel
{
    public const float ICON_SIZE = 120f;

    /// <summary>The label <paramref name="name"/> with <paramref name="top"/> the distance of its top from the parent's.</summary>
    public static GameObject Build(GameObject parent, string name, string text, Icon icon, float top)
    {
        var label = Widgets.Text(parent, name, text, Theme.HeadingSize, Theme.InkMuted, bold: true)
            .AtTop(top, new Vector2(600f, 60f));
        Widgets.Icon(label.GameObject, "Icon", icon, Theme.InkFaint, ICON_SIZE)
            .At(new Vector2(0.5f, 0f), new Vector2(0f, -90f), new Vector2(ICON_SIZE, ICON_SIZE));
        label.GameObject.SetActive(false);
        return label.GameObject;
    }
}
