using System.Numerics;
using Zimbrel.Ads;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Hub;
using Zimbrel.Ui;

namespace Zimbrel.Scenes.Menu;

/// <summary>
/// The wallet's history page, child 2 of the wallet, carrying the page's banner. Its child 0 is
/// the list frame whose child 0 is the row container; then the empty label, the paging bar with
/// its four buttons, and the row template (hidden; its child 0 holds the mobile, amount, message,
/// status and date texts). The bottom is left free for the banner.
/// </summary>
public static class HistoryPageBuilder
{
    public const string NO_HISTORY = "No withdrawals yet";
    public const float ROW_HEIGHT = 196f;

    /// <summary>The banner strip's height on the 720-wide canvas (50/320 of the width).</summary>
    public const float BANNER_HEIGHT = 112.5f;

    public const float PAGER_HEIGHT = 96f;

    public static HistoryPage Build(GameObject wallet, Func<bool> mainScreenShown)
    {
        var page = WalletPanelBuilder.Page(wallet, "HistoryPage");
        var footer = BANNER_HEIGHT + PAGER_HEIGHT + (2 * Theme.SpaceS);

        // 0: the list frame, its child 0 the row container.
        var list = Widgets.ScrollList(page, "List", Theme.SpaceS);
        list.Frame.GetComponent<UiRect>()!.Fill(Theme.SpaceM, 0f, Theme.SpaceM, footer);

        // 1: the empty label.
        var empty = EmptyListLabel.Build(page, "lblWalletHistory", NO_HISTORY, Icon.History, 330f);

        // 2: the paging bar.
        var bar = Widgets.Element(page, "pageButtonPanel");
        bar.GetComponent<UiRect>()!.Fill(0f, 0f, 0f, 0f);
        var barRect = bar.GetComponent<UiRect>()!;
        barRect.AnchorMin = new Vector2(0f, 1f);
        barRect.OffsetMin = new Vector2(Theme.SpaceM, -(BANNER_HEIGHT + PAGER_HEIGHT + Theme.SpaceS));
        barRect.OffsetMax = new Vector2(-Theme.SpaceM, -(BANNER_HEIGHT + Theme.SpaceS));
        var first = PageButton(bar, "btnFirst", Icon.First, -255f);
        var prev = PageButton(bar, "btnPrev", Icon.ChevronLeft, -150f);
        var next = PageButton(bar, "btnNext", Icon.ChevronRight, 150f);
        var last = PageButton(bar, "btnLast", Icon.Last, 255f);
        var counter = Widgets.Text(bar, "PageText", string.Empty, Theme.LabelSize, Theme.Ink, bold: true).At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 60f));
        counter.WordWrap = false;
        bar.SetActive(false);

        // 3: the row template, hidden; copies are shown as they are added.
        var template = BuildRowTemplate(page);

        var banner = page.AddComponent<GoogleBannerAd>(b => b.isMainScreenShown = mainScreenShown);
        page.SetActive(false);
        return new HistoryPage(page, list.Rows.GameObject, template, empty, bar, first, prev, next, last, counter, banner);
    }

    private static GameObject BuildRowTemplate(GameObject page)
    {
        var row = RowCard.Build(page, "HistoryElement", ROW_HEIGHT);

        var texts = Widgets.Element(row.GameObject, "Texts");
        texts.GetComponent<UiRect>()!.Fill(Theme.SpaceM, Theme.SpaceS, Theme.SpaceM, Theme.SpaceS);
        Line(texts, "Mobile", Theme.BodySize, Theme.Ink, false, 0f, 76f, TextAlign.MiddleLeft);
        Line(texts, "Amount", Theme.HeadingSize, Theme.Ink, true, 0f, 24f, TextAlign.MiddleLeft);
        Line(texts, "Message", Theme.CaptionSize, Theme.InkMuted, false, 0f, 128f, TextAlign.MiddleLeft);
        var status = Line(texts, "Status", Theme.LabelSize, Theme.Accent, true, 1f, 76f, TextAlign.MiddleRight);
        Line(texts, "Date", Theme.CaptionSize, Theme.InkMuted, false, 1f, 24f, TextAlign.MiddleRight);
        status.GameObject.AddComponent<StatusTint>(t => t.label = status);
        return row.GameObject;
    }

    private static Label Line(GameObject texts, string name, float size, ColorF color, bool bold, float side, float y, TextAlign align)
    {
        var label = Widgets.Text(texts, name, string.Empty, size, color, bold, align)
            .At(new Vector2(side, 0f), new Vector2(side == 0f ? 200f : -200f, y), new Vector2(400f, size * 1.4f));
        label.RichText = false;
        label.WordWrap = false;
        return label;
    }

    private static Button PageButton(GameObject bar, string name, Icon icon, float x) =>
        Widgets.IconButton(bar, name, icon, ButtonKind.Primary).At(new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(Theme.IconButtonSize, Theme.IconButtonSize));
}
