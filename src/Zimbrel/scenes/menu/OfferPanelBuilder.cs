using System.Numerics;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Ui;

namespace Zimbrel.Scenes.Menu;

/// <summary>
/// The offers panel "Offer": child 0 the hint line, child 1 the list frame whose child 0 is the
/// row container, child 2 the label shown when nothing is on offer, child 3 the row template
/// ("DownloadElement", hidden; its own button, child 1 the app name, child 2 the mark, child 3
/// the coins the app pays). The
/// panel's header keeps itself last, over the content.
/// </summary>
public static class OfferPanelBuilder
{
    public const string NO_OFFER = "No offers right now";
    public const string HINT = "Install an app to earn coins";
    public const float ROW_HEIGHT = 132f;
    private const float HINT_HEIGHT = 64f;

    public static OfferPanel Build(GameObject canvas)
    {
        var panel = Widgets.Panel(canvas, "Offer", "Offers", withBack: false);
        var root = panel.Root;

        // 0: the hint over the list.
        Widgets.Text(root, "Hint", HINT, Theme.CaptionSize, Theme.InkMuted, bold: true)
            .AtTop(Theme.HeaderHeight + Theme.SpaceS, new Vector2(640f, HINT_HEIGHT - Theme.SpaceS));

        // 1: the list frame under the hint line.
        var list = Widgets.ScrollList(root, "List", Theme.SpaceS);
        list.Frame.GetComponent<UiRect>()!.Fill(Theme.SpaceM, Theme.HeaderHeight + HINT_HEIGHT, Theme.SpaceM, Theme.SpaceM);

        // 2: the empty label.
        var empty = EmptyListLabel.Build(root, "lblNoTextForDownload", NO_OFFER, Icon.Gift, Theme.HeaderHeight + 330f);

        // 3: the row template.
        var template = BuildRowTemplate(root);

        root.SetActive(false);
        return new OfferPanel(root, list.Rows.GameObject, template, empty, OfferMarks.Downloaded, OfferMarks.Downloade);
    }

    private static GameObject BuildRowTemplate(GameObject panel)
    {
        var row = RowCard.Build(panel, "DownloadElement", ROW_HEIGHT);
        row.GameObject.AddComponent<Button>();

        // 0: the app's picture, 1: its name, 2: the mark.
        Widgets.Icon(row.GameObject, "AppIcon", Icon.Gift, Theme.Primary, 64f)
            .At(new Vector2(0f, 0.5f), new Vector2(Theme.SpaceM + 32f, 0f), new Vector2(64f, 64f));
        var textLeft = Theme.SpaceM + 64f + Theme.SpaceM;
        var textRight = Theme.SpaceM + 72f + Theme.SpaceM;
        var name = Widgets.Text(row.GameObject, "Name", string.Empty, Theme.BodySize, Theme.Ink, bold: true, TextAlign.BottomLeft)
            .Fill(textLeft, Theme.SpaceS, textRight, ROW_HEIGHT / 2f);
        name.RichText = false;
        name.WordWrap = false;
        var mark = Widgets.Element(row.GameObject, "Mark").AddComponent<UiImage>(i =>
        {
            i.Sprite = OfferMarks.Downloade;
            i.RaycastTarget = false;
        });
        mark.At(new Vector2(1f, 0.5f), new Vector2(-Theme.SpaceM - 36f, 0f), new Vector2(72f, 72f));

        // 3: what the install pays, under the name.
        var coins = Widgets.Text(row.GameObject, "Coins", string.Empty, Theme.CaptionSize, Theme.Success, bold: true, TextAlign.TopLeft)
            .Fill(textLeft, (ROW_HEIGHT / 2f) + Theme.SpaceXs, textRight, Theme.SpaceS);
        coins.RichText = false;
        coins.WordWrap = false;
        return row.GameObject;
    }
}
