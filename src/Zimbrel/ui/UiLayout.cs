using System.Numerics;
using Zimbrel.Engine.Components;
using Zimbrel.Engine.UI;

namespace Zimbrel.Ui;

/// <summary>Placement shortcuts for a component's element, returning the component so building reads as one line.</summary>
public static class UiLayout
{
    public static T At<T>(this T component, Vector2 anchor, Vector2 position, Vector2 size)
        where T : Component
    {
        RectOf(component).Place(anchor, position, size);
        return component;
    }

    /// <summary>Centred horizontally, its top <paramref name="top"/> below the parent's top.</summary>
    public static T AtTop<T>(this T component, float top, Vector2 size)
        where T : Component
    {
        var rect = RectOf(component);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.Place(new Vector2(0.5f, 0f), new Vector2(0f, top), size);
        return component;
    }

    /// <summary>Centred horizontally, its bottom <paramref name="bottom"/> above the parent's bottom.</summary>
    public static T AtBottom<T>(this T component, float bottom, Vector2 size)
        where T : Component
    {
        var rect = RectOf(component);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.Place(new Vector2(0.5f, 1f), new Vector2(0f, -bottom), size);
        return component;
    }

    public static T Fill<T>(this T component, float inset = 0f)
        where T : Component
    {
        RectOf(component).Stretch(inset);
        return component;
    }

    /// <summary>Fills the parent between the given distances from its edges.</summary>
    public static T Fill<T>(this T component, float left, float top, float right, float bottom)
        where T : Component
    {
        var rect = RectOf(component);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(left, top);
        rect.OffsetMax = new Vector2(-right, -bottom);
        return component;
    }

    /// <summary>Fills a titled panel's body: everything under its header, with the screen margin at the sides and bottom.</summary>
    public static T FillBody<T>(this T component, float margin = Theme.SpaceM)
        where T : Component =>
        component.Fill(margin, Theme.HeaderHeight + margin, margin, margin);

    /// <summary>Full width of the parent (less <paramref name="inset"/> each side), <paramref name="height"/> tall, its top at <paramref name="top"/>.</summary>
    public static T Row<T>(this T component, float top, float height, float inset = 0f)
        where T : Component
    {
        var rect = RectOf(component);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.OffsetMin = new Vector2(inset, top);
        rect.OffsetMax = new Vector2(-inset, top + height);
        return component;
    }

    private static UiRect RectOf(Component component) =>
        component.GetComponent<UiRect>() ?? component.GameObject.AddComponent<UiRect>();
}
