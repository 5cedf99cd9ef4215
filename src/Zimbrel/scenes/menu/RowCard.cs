using System.Numerics;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Ui;

namespace Zimbrel.Scenes.Menu;

/// <summary>The card of a list row template: full width, a fixed height, hidden until copied.</summary>
public static class RowCard
{
    public static UiImage Build(GameObject parent, string name, float height)
    {
        var row = Widgets.Card(parent, name);
        // A thin outline instead of a shadow: a page of rows scrolls with one layer per row to fill.
        row.CornerRadius = Theme.RadiusM;
        row.Shadow = ColorF.Clear;
        row.Outline = Theme.Line;
        row.OutlineWidth = 2f;
        var rect = row.GetComponent<UiRect>()!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = new Vector2(0f, height);
        row.GameObject.SetActive(false);
        return row;
    }
}
