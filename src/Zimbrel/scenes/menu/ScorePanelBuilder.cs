using System.Numerics;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Ui;

namespace Zimbrel.Scenes.Menu;

/// <summary>
/// The reward table. Its child 0 is a short note, child 1 the table card (children: the two column
/// heads, then the list frame whose child 0 is the row container), child 2 the row template
/// "ScoreElement" (hidden; child 0's child 0 the band, child 1's child 0 the coins), then the
/// refresh and invite controls, then the balance line over them.
/// </summary>
public static class ScorePanelBuilder
{
    public const float ROW_HEIGHT = 96f;

    public static (GameObject Root, GameObject Template, Button Refresh, Button Invite, Label Balance) Build(GameObject canvas)
    {
        var panel = Widgets.Panel(canvas, "ScorePanel", "Reward Table", withBack: false);
        var root = panel.Root;

        // 0: the note.
        Widgets.Text(root, "Note", "Coins a finished round earns, by its score", Theme.LabelSize, Theme.InkMuted)
            .AtTop(Theme.HeaderHeight + Theme.SpaceM, new Vector2(640f, 56f));

        // 1: the table card: column heads, then the list.
        var table = Widgets.Card(root, "Table");
        table.GetComponent<UiRect>()!.Fill(Theme.SpaceM, Theme.HeaderHeight + 96f, Theme.SpaceM, 300f);
        Widgets.Text(table.GameObject, "ScoreHead", "Score", Theme.LabelSize, Theme.InkMuted, bold: true, TextAlign.MiddleLeft)
            .At(Vector2.Zero, new Vector2(Theme.SpaceL + 150f, 50f), new Vector2(300f, 60f));
        Widgets.Text(table.GameObject, "CoinsHead", "Coins", Theme.LabelSize, Theme.InkMuted, bold: true, TextAlign.MiddleRight)
            .At(new Vector2(1f, 0f), new Vector2(-Theme.SpaceL - 150f, 50f), new Vector2(300f, 60f));
        var list = Widgets.ScrollList(table.GameObject, "List", Theme.SpaceXs);
        list.Frame.GetComponent<UiRect>()!.Fill(Theme.SpaceS, 96f, Theme.SpaceS, Theme.SpaceS);

        // 2: the row template.
        var template = BuildRowTemplate(root);

        // 3, 4: the controls.
        var size = new Vector2(310f, Theme.ButtonHeight);
        var refresh = Widgets.Button(root, "btnUpdateCoin", "Refresh coins", ButtonKind.Secondary, Icon.Refresh)
            .At(new Vector2(0.5f, 1f), new Vector2(-size.X / 2f - Theme.SpaceXs, -180f), size);
        var invite = Widgets.Button(root, "btnInvite", "Invite friends", ButtonKind.Accent, Icon.Gift)
            .At(new Vector2(0.5f, 1f), new Vector2(size.X / 2f + Theme.SpaceXs, -180f), size);

        // 5: the balance, between the table and the controls, so a refresh shows where it was asked.
        var balance = Widgets.Text(root, "Balance", string.Empty, Theme.LabelSize, Theme.Ink, bold: true)
            .At(new Vector2(0.5f, 1f), new Vector2(0f, -264f), new Vector2(640f, 56f));
        balance.RichText = false;

        root.SetActive(false);
        return (root, template, refresh, invite, balance);
    }

    private static GameObject BuildRowTemplate(GameObject root)
    {
        var row = Widgets.Card(root, "ScoreElement", Theme.SurfaceSunken);
        row.CornerRadius = Theme.RadiusM;
        row.Shadow = Engine.Rendering.ColorF.Clear;
        var rect = row.GetComponent<UiRect>()!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = new Vector2(0f, ROW_HEIGHT);

        var band = Cell(row.GameObject, "Band", new Vector2(0f, 0f), new Vector2(0.6f, 1f));
        Widgets.Text(band, "Text", string.Empty, Theme.BodySize, Theme.Ink, bold: true, TextAlign.MiddleLeft).Fill(Theme.SpaceL, 0f, 0f, 0f);
        var coins = Cell(row.GameObject, "Coins", new Vector2(0.6f, 0f), new Vector2(1f, 1f));
        Widgets.Text(coins, "Text", string.Empty, Theme.BodySize, Theme.Ink, bold: true, TextAlign.MiddleRight).Fill(0f, 0f, Theme.SpaceL + 56f, 0f);
        Widgets.Icon(coins, "Coin", Icon.Coin, size: 44f).At(new Vector2(1f, 0.5f), new Vector2(-Theme.SpaceL - 22f, 0f), new Vector2(44f, 44f));
        row.GameObject.SetActive(false);
        return row.GameObject;
    }

    private static GameObject Cell(GameObject row, string name, Vector2 anchorMin, Vector2 anchorMax)
    {
        var cell = row.Runtime.CreateObject(name, row);
        cell.AddComponent<UiRect>(r =>
        {
            r.AnchorMin = anchorMin;
            r.AnchorMax = anchorMax;
            r.OffsetMin = Vector2.Zero;
            r.OffsetMax = Vector2.Zero;
        });
        return cell;
    }
}
