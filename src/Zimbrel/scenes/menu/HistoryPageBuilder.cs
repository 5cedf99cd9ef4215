using System.Numerics;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Scenes.Menu;

/// <summary>
/// The wallet's history page, child 2 of the wallet. Its child 0 is the list frame whose child 0
/// is the row container; then the empty label, the paging bar with its four buttons, the row
/// template (hidden; its child 0 holds the mobile, amount, message, status and date texts) and,
/// at the bottom, the banner's room.
/// </summary>
public static class HistoryPageBuilder
{
    public const string NO_HISTORY = "No withdrawals yet";
    public const float ROW_HEIGHT = 236f;

    /// <summary>The banner strip's height on the 720-wide canvas (50/320 of the width).</summary>
    public const float BANNER_HEIGHT = 112.5f;

    public const float PAGER_HEIGHT = 96f;

    public static HistoryPage Build(SceneBuilder scene, GameObject wallet)
    {
        var page = scene.CreateObject("HistoryPage", wallet);
        page.AddComponent<UiRect>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.OffsetMin = new Vector2(0f, WalletPanelBuilder.PAGE_TOP);
            r.OffsetMax = Vector2.Zero;
        });

        // 0: the list frame, its child 0 the row container.
        var list = scene.CreateObject("List", page);
        list.AddComponent<UiRect>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.OffsetMin = new Vector2(30f, 0f);
            r.OffsetMax = new Vector2(-30f, -(BANNER_HEIGHT + PAGER_HEIGHT + 36f));
        });
        var rows = HubUi.Stretched(scene, list, "Rows");
        rows.AddComponent<RowContainer>(c =>
        {
            c.Spacing = 16f;
            c.PaddingTop = 4f;
            c.PaddingBottom = 16f;
            c.WheelStep = 90f;
        });

        // 1: the empty label.
        var empty = HubUi.TextAt(scene, page, "lblWalletHistory", NO_HISTORY, 36f, HubUi.Muted, new Vector2(0.5f, 0f), new Vector2(0f, 240f), new Vector2(600f, 80f), bold: true).GameObject;
        empty.SetActive(false);

        // 2: the paging bar.
        var bar = scene.CreateObject("pageButtonPanel", page);
        bar.AddComponent<UiRect>(r =>
        {
            r.AnchorMin = new Vector2(0f, 1f);
            r.AnchorMax = Vector2.One;
            r.OffsetMin = new Vector2(30f, -(BANNER_HEIGHT + PAGER_HEIGHT + 18f));
            r.OffsetMax = new Vector2(-30f, -(BANNER_HEIGHT + 18f));
        });
        var first = PageButton(scene, bar, "btnFirst", "\u00AB", -255f);
        var prev = PageButton(scene, bar, "btnPrev", "\u2039", -145f);
        var next = PageButton(scene, bar, "btnNext", "\u203A", 145f);
        var last = PageButton(scene, bar, "btnLast", "\u00BB", 255f);
        var counter = HubUi.TextAt(scene, bar, "PageText", string.Empty, 32f, HubUi.Ink, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180f, 60f), bold: true);
        bar.SetActive(false);

        // 3: the row template, hidden; copies are shown as they are added.
        var template = BuildRowTemplate(scene, page);

        // 4: the banner's room at the bottom.
        var banner = HubUi.TopBand(scene, page, "Banner", 0f, 0f);
        var bannerRect = HubUi.Rect(banner);
        bannerRect.AnchorMin = new Vector2(0f, 1f);
        bannerRect.AnchorMax = Vector2.One;
        bannerRect.OffsetMin = new Vector2(0f, -BANNER_HEIGHT);
        bannerRect.OffsetMax = Vector2.Zero;

        page.SetActive(false);
        return new HistoryPage(page, rows, template, empty, bar, first, prev, next, last, counter, banner);
    }

    private static GameObject BuildRowTemplate(SceneBuilder scene, GameObject page)
    {
        var row = scene.CreateObject("HistoryElement", page);
        row.AddComponent<UiRect>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = new Vector2(1f, 0f);
            r.OffsetMin = Vector2.Zero;
            r.OffsetMax = new Vector2(0f, ROW_HEIGHT);
        });
        HubUi.Fill(row, HubUi.Card, 24f);
        var texts = HubUi.Stretched(scene, row, "Texts");
        Line(scene, texts, "Mobile", 44f, 30f, HubUi.Ink, bold: false);
        Line(scene, texts, "Amount", 96f, 36f, HubUi.Ink, bold: true);
        Line(scene, texts, "Message", 146f, 28f, HubUi.Muted, bold: false);
        Line(scene, texts, "Status", 194f, 28f, HubUi.Calm, bold: true);
        var date = HubUi.TextAt(scene, texts, "Date", string.Empty, 26f, HubUi.Muted, new Vector2(1f, 0f), new Vector2(-150f, 44f), new Vector2(260f, 44f), align: TextAlign.MiddleRight);
        date.RichText = false;
        row.SetActive(false);
        return row;
    }

    private static void Line(SceneBuilder scene, GameObject texts, string name, float y, float size, ColorF color, bool bold)
    {
        var label = HubUi.TextAt(scene, texts, name, string.Empty, size, color, new Vector2(0f, 0f), new Vector2(330f, y), new Vector2(600f, 48f), bold, TextAlign.MiddleLeft);
        label.RichText = false;
    }

    private static Button PageButton(SceneBuilder scene, GameObject bar, string name, string caption, float x)
    {
        var button = HubUi.Button(scene, bar, name, caption, HubUi.Calm, new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(100f, PAGER_HEIGHT - 8f));
        button.GameObject.GetChild(0).GetComponent<Label>()!.FontSize = 52f;
        return button;
    }
}
