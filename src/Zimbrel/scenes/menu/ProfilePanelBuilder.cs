using System.Numerics;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Scenes.Menu;

/// <summary>The profile panel: the player's e-mail address, referral code and mobile number on one card.</summary>
public static class ProfilePanelBuilder
{
    public static ProfilePanel Build(SceneBuilder scene, GameObject canvas)
    {
        var (panel, body) = HubUi.Panel(scene, canvas, "Profile", "Profile");
        var card = HubUi.Element(scene, body, "Card", new Vector2(0.5f, 0f), new Vector2(0f, 230f), new Vector2(640f, 380f));
        HubUi.Fill(card, HubUi.Card, 32f);
        var email = Line(scene, card, "emailid", 0);
        var referral = Line(scene, card, "referral", 1);
        var mobile = Line(scene, card, "mobileNumber", 2);
        return new ProfilePanel(panel, email, referral, mobile);
    }

    private static Label Line(SceneBuilder scene, GameObject card, string name, int row) =>
        HubUi.TextAt(scene, card, name, string.Empty, 32f, HubUi.Ink, new Vector2(0.5f, 0f), new Vector2(0f, 75f + (row * 115f)), new Vector2(580f, 100f), align: TextAlign.MiddleLeft);
}
