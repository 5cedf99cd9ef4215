using System.Numerics;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Ui;

namespace Zimbrel.Scenes.Menu;

/// <summary>The profile panel: the player's e-mail address, referral code and mobile number on one card.</summary>
public static class ProfilePanelBuilder
{
    public static ProfilePanel Build(GameObject canvas)
    {
        var panel = Widgets.Panel(canvas, "Profile", "Profile", withBack: false);
        var card = Widgets.Card(panel.Root, "Card").AtTop(Theme.HeaderHeight + Theme.SpaceXl, new Vector2(660f, 470f));
        Widgets.Icon(card.GameObject, "Avatar", Icon.User, Theme.Primary, 96f).AtTop(Theme.SpaceXl, new Vector2(96f, 96f));
        var email = Line(card.GameObject, "emailid", 0);
        var referral = Line(card.GameObject, "referral", 1);
        var mobile = Line(card.GameObject, "mobileNumber", 2);

        // The store page, as a link a friend can be sent to.
        var invite = Widgets.Card(panel.Root, "StorePage").AtTop(Theme.HeaderHeight + Theme.SpaceXl + 470f + Theme.SpaceL, new Vector2(660f, 230f));
        var storeText = Widgets.Text(invite.GameObject, "StorePageText", "Zimbrel in the store: " + Zimbrel.Share.ShareTexts.StorePageLink, Theme.CaptionSize, Theme.InkMuted)
            .Fill(Theme.SpaceL);
        storeText.GameObject.AddComponent<Zimbrel.Share.ClickableText>();
        panel.Root.SetActive(false);
        return new ProfilePanel(panel.Root, email, referral, mobile);
    }

    private static Label Line(GameObject card, string name, int row)
    {
        var label = Widgets.Text(card, name, string.Empty, Theme.BodySize, Theme.Ink, align: TextAlign.MiddleLeft)
            .AtTop(190f + (row * 92f), new Vector2(580f, 80f));
        label.RichText = false;
        return label;
    }
}
