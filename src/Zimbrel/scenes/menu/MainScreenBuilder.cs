using System.Numerics;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Scenes.Menu;

/// <summary>
/// The hub's main screen over the decorative tower: the coin balance and the sound toggle at the
/// top, the title and best score, the play control, and a row of controls that open the panels.
/// Transparent, so the tower shows through.
/// </summary>
public static class MainScreenBuilder
{
    public const float NAV_WIDTH = 128f;
    public const float NAV_HEIGHT = 128f;

    public static MainScreen Build(SceneBuilder scene, GameObject canvas)
    {
        var main = HubUi.Stretched(scene, canvas, "MainScreen");

        var pill = HubUi.Element(scene, main, "Coins", Vector2.Zero, new Vector2(190f, 90f), new Vector2(300f, 92f));
        HubUi.Fill(pill, HubUi.Glass, 46f);
        var coin = HubUi.Element(scene, pill, "Coin", new Vector2(0f, 0.5f), new Vector2(48f, 0f), new Vector2(60f, 60f));
        HubUi.Fill(coin, HubUi.Gold, 30f);
        HubUi.Text(scene, coin, "Mark", "$", 36f, new ColorF(0.6f, 0.4f, 0.05f, 1f), bold: true);
        var txtCoin = HubUi.TextAt(scene, pill, "txtCoin", "0", 44f, ColorF.White, new Vector2(0f, 0.5f), new Vector2(180f, 0f), new Vector2(180f, 80f), bold: true, align: TextAlign.MiddleLeft);

        var sound = HubUi.Element(scene, main, "Sound", new Vector2(1f, 0f), new Vector2(-86f, 90f), new Vector2(92f, 92f));
        HubUi.Fill(sound, HubUi.Glass, 46f);
        var soundButton = sound.AddComponent<Button>();
        var soundIcon = HubUi.Element(scene, sound, "BtnCheckBox", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72f, 72f));
        HubUi.Fill(soundIcon, ColorF.White);

        var profile = HubUi.Button(scene, main, "btnProfile", "Profile", HubUi.Glass, new Vector2(1f, 0f), new Vector2(-250f, 90f), new Vector2(200f, 92f));

        HubUi.TextAt(scene, main, "Title", "ZIMBREL", 104f, ColorF.White, new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(680f, 130f), bold: true);
        var best = HubUi.TextAt(scene, main, "txtHighScore", "High Score : 0", 40f, new ColorF(1f, 1f, 1f, 0.92f), new Vector2(0.5f, 0f), new Vector2(0f, 345f), new Vector2(640f, 60f), bold: true);

        var play = HubUi.Button(scene, main, "Play", "PLAY", HubUi.Accent, new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(440f, 130f));
        play.GameObject.GetChild(0).GetComponent<Label>()!.FontSize = 56f;

        var nav = HubUi.Element(scene, main, "Nav", new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(5 * NAV_WIDTH + 4 * 12f, NAV_HEIGHT));
        var wallet = NavButton(scene, nav, "btnWallet", "Wallet", 0);
        var offers = NavButton(scene, nav, "btnOffer", "Offers", 1);
        var rewards = NavButton(scene, nav, "btnScore", "Rewards", 2);
        var inbox = NavButton(scene, nav, "btnNotification", "Inbox", 3);
        var help = NavButton(scene, nav, "btnHelp", "Help", 4);

        return new MainScreen(main, txtCoin, best, soundButton, soundIcon, profile, play, wallet, offers, rewards, inbox, help);
    }

    private static Button NavButton(SceneBuilder scene, GameObject nav, string name, string caption, int index)
    {
        var x = (index * (NAV_WIDTH + 12f)) + (NAV_WIDTH / 2f);
        var button = HubUi.Button(scene, nav, name, caption, new ColorF(1f, 1f, 1f, 0.94f), new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(NAV_WIDTH, NAV_HEIGHT), HubUi.Ink);
        var label = button.GameObject.GetChild(0).GetComponent<Label>()!;
        label.FontSize = 28f;
        return button;
    }
}
