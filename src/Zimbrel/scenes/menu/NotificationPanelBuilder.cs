using System.Numerics;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Notify;
using Zimbrel.Ui;

namespace Zimbrel.Scenes.Menu;

/// <summary>
/// The inbox panel "NotificationPanel": child 0 the empty label, child 1 the list frame whose
/// child 0 is the row container, child 2 the hidden row template (child 0: title and delete
/// button, child 1: body). Also the unread badge on the inbox icon and the banner that shows a
/// push message at the top of the window.
/// </summary>
public static class NotificationPanelBuilder
{
    public const string NO_NOTIFICATIONS = "No notifications yet";
    public const float ROW_HEIGHT = 176f;
    public const float BANNER_HEIGHT = 150f;

    public static NotificationPanel Build(GameObject canvas)
    {
        var panel = Widgets.Panel(canvas, "NotificationPanel", "Notifications", withBack: false);
        var root = panel.Root;

        // 0: the empty label.
        var empty = EmptyListLabel.Build(root, "lblNotifcationNoData", NO_NOTIFICATIONS, Icon.Bell, 560f);

        // 1: the list frame, its child 0 the row container.
        var list = Widgets.ScrollList(root, "List", Theme.SpaceS);
        list.Frame.GetComponent<UiRect>()!.Fill(Theme.SpaceM, Theme.HeaderHeight + Theme.SpaceM, Theme.SpaceM, Theme.SpaceM);

        // 2: the row template, hidden.
        var template = BuildRowTemplate(root);

        root.SetActive(false);
        return new NotificationPanel(root, empty, list.Rows.GameObject, template);
    }

    /// <summary>The red badge on the inbox tile's icon; the icon gets the bell's swing.</summary>
    public static NotificationBadge Badge(Button inboxTile)
    {
        ArgumentNullException.ThrowIfNull(inboxTile);
        var icon = inboxTile.GameObject.Children.First(c => c.Name == "Icon");
        icon.AddComponent<Swing>();
        var badge = Widgets.Badge(icon, "RedPortionForCount");
        return new NotificationBadge(badge, badge.GetChild(0).GetComponent<Label>()!);
    }

    /// <summary>The banner on a canvas of its own above the hub's, hidden until a message comes.</summary>
    public static NotificationBanner Banner(Engine.GameRuntime runtime, Action open)
    {
        var canvas = Widgets.Canvas(runtime, "NotificationCanvas", 20);
        var card = Widgets.Card(canvas, "NotificationBanner");
        card.AtTop(Theme.SpaceM, new Vector2(680f, BANNER_HEIGHT));
        card.CornerRadius = Theme.RadiusL;
        card.Outline = Theme.Primary;
        card.OutlineWidth = 3f;
        var group = card.GameObject.AddComponent<OpacityGroup>();
        var press = card.GameObject.AddComponent<Button>();

        Widgets.Icon(card.GameObject, "Bell", Icon.Bell, Theme.Primary, 64f).At(new Vector2(0f, 0.5f), new Vector2(Theme.SpaceL + 32f, 0f), new Vector2(64f, 64f));
        var title = Widgets.Text(card.GameObject, "Title", string.Empty, Theme.LabelSize, Theme.Ink, bold: true, TextAlign.MiddleLeft)
            .At(new Vector2(0f, 0f), new Vector2(112f + 270f, 40f), new Vector2(540f, 44f));
        title.WordWrap = false;
        title.RichText = false;
        var body = Widgets.Text(card.GameObject, "Body", string.Empty, Theme.CaptionSize, Theme.InkMuted, align: TextAlign.TopLeft)
            .At(new Vector2(0f, 0f), new Vector2(112f + 270f, 100f), new Vector2(540f, 72f));
        body.RichText = false;
        card.GameObject.SetActive(false);
        var banner = canvas.AddComponent<NotificationBanner>(b =>
        {
            b.Card = group;
            b.Title = title;
            b.Body = body;
        });
        press.OnClick.AddListener(() =>
        {
            banner.Dismiss();
            open();
        });
        return banner;
    }

    private static GameObject BuildRowTemplate(GameObject root)
    {
        var row = RowCard.Build(root, "NotificationElement", ROW_HEIGHT);

        // 0: the title and the delete button.
        var top = Widgets.Element(row.GameObject, "Top");
        top.GetComponent<UiRect>()!.Fill(Theme.SpaceM, Theme.SpaceS, Theme.SpaceS, ROW_HEIGHT - 72f);
        var title = Widgets.Text(top, "Title", string.Empty, Theme.LabelSize, Theme.Ink, bold: true, TextAlign.MiddleLeft).Fill(0f, 0f, Theme.IconButtonSize, 0f);
        title.WordWrap = false;
        title.RichText = false;
        Widgets.IconButton(top, "btnDelete", Icon.Close, ButtonKind.Ghost, Theme.Danger)
            .At(new Vector2(1f, 0.5f), new Vector2(-Theme.IconButtonSize / 2f, 0f), new Vector2(Theme.IconButtonSize, Theme.IconButtonSize));

        // 1: the body.
        var bottom = Widgets.Element(row.GameObject, "Bottom");
        bottom.GetComponent<UiRect>()!.Fill(Theme.SpaceM, 72f, Theme.SpaceM, Theme.SpaceS);
        var body = Widgets.Text(bottom, "Body", string.Empty, Theme.CaptionSize, Theme.InkMuted, align: TextAlign.TopLeft).Fill();
        body.RichText = false;

        row.GameObject.SetActive(false);
        return row.GameObject;
    }
}
