using System.Numerics;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Ui;

namespace Zimbrel.Scenes.Menu;

/// <summary>
/// The profile panel: the player's name, e-mail address, referral code and mobile number on one
/// card, the store page as a link, and the sign-out control with its question (a dialog of its
/// own over the panel, hidden whenever the panel is).
/// </summary>
public static class ProfilePanelBuilder
{
    public const string SIGN_OUT_CAPTION = "Sign out";
    public const string SIGN_OUT_TITLE = "Sign out?";
    public const string SIGN_OUT_MESSAGE = "Your coins stay with your account. You can sign in again with it, or with another account.";
    public const string SIGN_OUT_STAY = "Stay";

    private const float CardHeight = 560f;
    private const float StoreHeight = 190f;

    public static ProfilePanel Build(GameObject canvas)
    {
        var panel = Widgets.Panel(canvas, "Profile", "Profile", withBack: false);
        var top = Theme.HeaderHeight + Theme.SpaceXl;
        var card = Widgets.Card(panel.Root, "Card").AtTop(top, new Vector2(660f, CardHeight));
        Widgets.Icon(card.GameObject, "Avatar", Icon.User, Theme.Primary, 96f).AtTop(Theme.SpaceXl, new Vector2(96f, 96f));
        var name = Widgets.Text(card.GameObject, "username", string.Empty, Theme.TitleSize, Theme.Ink, bold: true)
            .AtTop(Theme.SpaceXl + 96f + Theme.SpaceS, new Vector2(580f, 64f));
        name.RichText = false;
        var email = Line(card.GameObject, "emailid", 0);
        var referral = Line(card.GameObject, "referral", 1);
        var mobile = Line(card.GameObject, "mobileNumber", 2);

        // The store page, as a link a friend can be sent to.
        top += CardHeight + Theme.SpaceL;
        var invite = Widgets.Card(panel.Root, "StorePage").AtTop(top, new Vector2(660f, StoreHeight));
        var storeText = Widgets.Text(invite.GameObject, "StorePageText", "Zimbrel in the store: " + Zimbrel.Share.ShareTexts.StorePageLink, Theme.CaptionSize, Theme.InkMuted)
            .Fill(Theme.SpaceL);
        storeText.GameObject.AddComponent<Zimbrel.Share.ClickableText>();

        top += StoreHeight + Theme.SpaceXl;
        var signOut = Widgets.Button(panel.Root, "btnSignOut", SIGN_OUT_CAPTION, ButtonKind.Secondary, Icon.Back)
            .AtTop(top, new Vector2(420f, Theme.ButtonHeight));

        // The question lies over the whole screen; the panel going away (back arrow, Escape) takes it along.
        var question = Widgets.ConfirmDialog(canvas, "DialogSignOut", SIGN_OUT_TITLE, SIGN_OUT_MESSAGE, SIGN_OUT_CAPTION, SIGN_OUT_STAY, ButtonKind.Danger);
        question.Root.AddComponent<ShownWith>(s => s.Owner = panel.Root);
        panel.Root.SetActive(false);
        return new ProfilePanel(panel.Root, name, email, referral, mobile, signOut, question);
    }

    private static Label Line(GameObject card, string name, int row)
    {
        var label = Widgets.Text(card, name, string.Empty, Theme.BodySize, Theme.Ink, align: TextAlign.MiddleLeft)
            .AtTop(260f + (row * 92f), new Vector2(580f, 80f));
        label.RichText = false;
        return label;
    }
}
