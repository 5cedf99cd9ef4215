using System.Numerics;
using Zimbrel.Ads;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Hub;
using Zimbrel.Ui;

namespace Zimbrel.Scenes.Menu;

/// <summary>
/// The help panel "HelpPanel": child 0 the tabs, child 1 the send-query page (child 0 its form,
/// child 1 the native advert card), child 2 the row template ("QueryHistoryElement", hidden; its
/// child 0 holds the id, query, status and date lines), child 3 the query-history page (child 0
/// the list frame whose child 0 is the row container, child 1 the no-query label, child 2 the
/// banner). The header keeps itself last.
/// </summary>
public static class HelpPanelBuilder
{
    public const string SEND_TAB = "Send query";
    public const string HISTORY_TAB = "My queries";
    public const string NO_QUERY = "No queries yet";
    public const float ROW_HEIGHT = 262f;
    private const float WIDTH = WalletPanelBuilder.WIDTH;

    public static HelpPanel Build(GameObject canvas, Func<bool> mainScreenShown)
    {
        var panel = Widgets.Panel(canvas, "HelpPanel", "Help", withBack: false);
        var root = panel.Root;

        // 0: the tabs.
        var tabs = Widgets.Tabs(root, "Tabs", SEND_TAB, HISTORY_TAB).AtTop(WalletPanelBuilder.TABS_TOP, new Vector2(WIDTH, Theme.ButtonHeight));
        var sendTab = tabs.GameObject.GetChild(0).GetComponent<Button>()!;
        var historyTab = tabs.GameObject.GetChild(1).GetComponent<Button>()!;

        // 1: the send-query page.
        var send = Page(root, "SendQueryPanel");
        var form = Widgets.Element(send, "Form");
        form.GetComponent<UiRect>()!.Stretch();
        Widgets.Text(form, "Caption", "How can we help?", Theme.CaptionSize, Theme.InkMuted, bold: true, TextAlign.MiddleLeft)
            .AtTop(0f, new Vector2(WIDTH - 16f, 40f));
        var query = Widgets.TextArea(form, "txtQuery", "Write your question or problem").AtTop(48f, new Vector2(WIDTH, 260f));
        query.CharacterLimit = GameController.QUERY_MAX_LENGTH;
        var info = Widgets.Text(form, "lblInfoQuery", string.Empty, Theme.LabelSize, Theme.Primary, bold: true).AtTop(322f, new Vector2(WIDTH, 48f));
        info.RichText = false;
        info.GameObject.SetActive(false);
        var submit = Widgets.Button(form, "btnSendQuery", "Send", ButtonKind.Accent, Icon.Check).AtTop(384f, new Vector2(WIDTH, Theme.ButtonHeight));
        form.AddComponent<UiForm>(f => f.SubmitButton = submit);
        NativeAdCardBuilder.Build(send, mainScreenShown).AtTop(510f, new Vector2(WIDTH, 200f));

        // 2: the row template.
        var template = BuildRowTemplate(root);

        // 3: the query-history page, its bottom left free for the banner.
        var history = Page(root, "QueryHistoryPanel");
        var list = Widgets.ScrollList(history, "List", Theme.SpaceS);
        list.Frame.GetComponent<UiRect>()!.Fill(Theme.SpaceM, 0f, Theme.SpaceM, HistoryPageBuilder.BANNER_HEIGHT + Theme.SpaceS);
        EmptyListLabel.Build(history, "lblNoQuery", NO_QUERY, Icon.Help, 330f);
        var banner = Widgets.Element(history, "Banner");
        banner.GetComponent<UiRect>()!.Stretch();
        banner.AddComponent<GoogleBannerAd>(b => b.isMainScreenShown = mainScreenShown);
        history.SetActive(false);

        tabs.Pages = [send, history];
        root.SetActive(false);
        return new HelpPanel(root, send, history, template, query, info, submit, sendTab, historyTab);
    }

    private static GameObject BuildRowTemplate(GameObject panel)
    {
        var row = RowCard.Build(panel, "QueryHistoryElement", ROW_HEIGHT);
        var texts = Widgets.Element(row.GameObject, "Texts");
        texts.GetComponent<UiRect>()!.Fill(Theme.SpaceM, Theme.SpaceS, Theme.SpaceM, Theme.SpaceS);
        Line(texts, "Id", Theme.CaptionSize, Theme.InkMuted, false, 0f, 34f, false, TextAlign.MiddleLeft);
        // A long query shows its first two lines; the row keeps its height.
        var query = Line(texts, "Query", Theme.BodySize, Theme.Ink, false, 0f, 106f, true, TextAlign.TopLeft);
        query.GetComponent<UiRect>()!.SizeDelta = new Vector2(WIDTH - (2 * Theme.SpaceM), 84f);
        query.GameObject.AddComponent<UiClip>();
        var status = Line(texts, "Status", Theme.LabelSize, Theme.Accent, true, 0f, 196f, true, TextAlign.TopLeft);
        status.GetComponent<UiRect>()!.SizeDelta = new Vector2(WIDTH - (2 * Theme.SpaceM), 84f);
        status.GameObject.AddComponent<StatusTint>(t => t.label = status);
        Line(texts, "Date", Theme.CaptionSize, Theme.InkMuted, false, 1f, 34f, false, TextAlign.MiddleRight);
        return row.GameObject;
    }

    // A line placed by its left (side 0) or right (side 1) edge, y its centre from the top.
    private static Label Line(GameObject texts, string name, float size, Engine.Rendering.ColorF color, bool bold, float side, float y, bool wrap, TextAlign align)
    {
        var width = side == 0f ? WIDTH - (2 * Theme.SpaceM) : 300f;
        var label = Widgets.Text(texts, name, string.Empty, size, color, bold, align)
            .At(new Vector2(side, 0f), new Vector2(side == 0f ? width / 2f : -width / 2f, y), new Vector2(width, size * 1.4f));
        label.RichText = false;
        label.WordWrap = wrap;
        return label;
    }

    private static GameObject Page(GameObject panel, string name)
    {
        var page = Widgets.Element(panel, name);
        page.GetComponent<UiRect>()!.Fill(0f, WalletPanelBuilder.TABS_TOP + Theme.ButtonHeight + Theme.SpaceM, 0f, 0f);
        return page;
    }
}
