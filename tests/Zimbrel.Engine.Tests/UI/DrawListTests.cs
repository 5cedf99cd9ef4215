/*
 * Checks the list of items that the UI hands over for drawing: their order, opacity and rotation,
 * the rectangles worked out from anchors and offsets, and whether one element hides all that lies
 * under it. The draw list and the cover result are read after a stepped frame, while ScreenRect is
 * read straight after a change, with no step between. The expected rectangles imply a canvas of
 * 720 x 1280 with y growing downwards.
 */
using System.Numerics;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Engine.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void Canvases_draw_by_sort_order_each_in_hierarchy_order_with_group_opacity_folded_in()
    {
        using var host = new HeadlessHost();
        var runtime = host.Runtime;
        // The canvas with the higher order is created first, so drawing in creation order would
        // fail the test.
        var top = Canvas(runtime, "top", sortOrder: 5);
        var bottom = Canvas(runtime, "bottom", sortOrder: -1);
        var panel = Element(runtime, "panel", bottom);
        // Group opacities multiply on the way down: panel has 0.5, and row has 0.5 x 0.5 = 0.25,
        // which cell inherits without a group of its own.
        panel.AddComponent<OpacityGroup>().Alpha = 0.5f;
        var row = Element(runtime, "row", panel);
        row.AddComponent<OpacityGroup>().Alpha = 0.5f;
        Element(runtime, "cell", row);
        var hidden = Element(runtime, "hidden", bottom);
        Element(runtime, "underHidden", hidden);
        // underHidden stays active itself, but drops out of the list together with its inactive
        // parent.
        hidden.SetActive(false);
        Element(runtime, "badge", top).Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);

        host.Step();

        var items = runtime.Ui.DrawList;
        // The canvases have no image and are still items of the list, each ahead of its own
        // children.
        Assert.Equal(["bottom", "panel", "row", "cell", "top", "badge"], items.Select(i => i.Rect.GameObject.Name));
        Assert.Equal([1f, 0.5f, 0.25f, 0.25f, 1f, 1f], items.Select(i => i.Alpha));
        Assert.Equal(30f, items[^1].RotationDegrees, 3);
    }

    [Fact]
    public void Anchors_and_offsets_place_a_rectangle_inside_its_parent()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas(host.Runtime, "canvas", 0);
        var bar = host.Runtime.CreateObject("bar", canvas);
        var barRect = bar.AddComponent<UiRect>(r =>
        {
            // Full width, 100 px tall, along the bottom, inset 10 px at the sides.
            r.AnchorMin = new Vector2(0f, 1f);
            r.AnchorMax = new Vector2(1f, 1f);
            r.OffsetMin = new Vector2(10f, -100f);
            r.OffsetMax = new Vector2(-10f, 0f);
        });
        // The anchor is the middle of the bar's right edge, (710, 1230). The offset moves the
        // icon's centre to (680, 1230), and half of 40 px on each side gives the corner (660,
        // 1210).
        var icon = host.Runtime.CreateObject("icon", bar).AddComponent<UiRect>(r => r.Place(new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(40f, 40f)));

        Assert.Equal(new RectF(10f, 1180f, 700f, 100f), barRect.ScreenRect);
        Assert.Equal(new RectF(660f, 1210f, 40f, 40f), icon.ScreenRect);

        // Scaling keeps the centre at (680, 1230), so the doubled size moves the corner out by 20
        // px each way.
        icon.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        Assert.Equal(new RectF(640f, 1190f, 80f, 80f), icon.ScreenRect);
    }

    /// <summary>
    /// Near misses count as misses: an alpha of 0.9, a group at 0.99 or an inset of 1 is enough to
    /// lose the cover. The sprite row fails too, though its single pixel is fully opaque.
    /// </summary>
    public static TheoryData<string, bool> Covers => new()
    {
        // how the full-canvas element is painted, whether it hides what lies under it
        { "opaque", true },
        { "translucent", false },
        { "rounded", false },
        { "sprite", false },
        { "inset", false },
        { "faded group", false },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void Only_an_opaque_plain_element_over_the_whole_canvas_covers_what_is_under_it(string look, bool covers)
    {
        using var host = new HeadlessHost();
        var runtime = host.Runtime;
        var canvas = Canvas(runtime, "canvas", 0);
        Element(runtime, "under", canvas);
        var cover = runtime.CreateObject("cover", canvas);
        cover.AddComponent<UiRect>(r => r.Stretch(look == "inset" ? 1f : 0f));
        cover.AddComponent<UiImage>(i =>
        {
            i.Color = look == "translucent" ? new ColorF(0f, 0f, 0f, 0.9f) : ColorF.White;
            i.CornerRadius = look == "rounded" ? 20f : 0f;
            i.Sprite = look == "sprite" ? Sprite.FromPixels("dot", 1, 1, [new Color32(255, 255, 255, 255)]) : null;
        });
        if (look == "faded group")
        {
            cover.AddComponent<OpacityGroup>().Alpha = 0.99f;
        }

        // This child is drawn after the cover, which shows that the cover need not be the last
        // item.
        Element(runtime, "over", cover);

        host.Step();

        Assert.Equal(covers, runtime.Ui.CoversCanvas);
        var names = runtime.Ui.DrawList.Select(i => i.Rect.GameObject.Name).ToList();
        // CoverIndex points into the draw list, and is -1 when nothing covers the canvas.
        Assert.Equal(covers ? names.IndexOf("cover") : -1, runtime.Ui.CoverIndex);
    }

    private static GameObject Canvas(GameRuntime runtime, string name, int sortOrder)
    {
        var o = runtime.CreateObject(name);
        o.AddComponent<UiCanvas>(c => c.SortOrder = sortOrder);
        o.AddComponent<UiRect>();
        return o;
    }

    /// <summary>
    /// The rectangle keeps its default layout, as no caller reads its position.
    /// </summary>
    private static GameObject Element(GameRuntime runtime, string name, GameObject parent)
    {
        var o = runtime.CreateObject(name, parent);
        o.AddComponent<UiRect>();
        o.AddComponent<UiImage>();
        return o;
    }
}
