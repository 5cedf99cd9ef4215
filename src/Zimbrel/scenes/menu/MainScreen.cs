using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Scenes.Menu;

/// <summary>What <see cref="MainScreenBuilder"/> made, for the scene builder to link.</summary>
public sealed record MainScreen(
    GameObject Root,
    Label TxtCoin,
    Label TxtHighScore,
    Button Sound,
    GameObject BtnCheckBox,
    Button Profile,
    Button Play,
    Button Wallet,
    Button Offers,
    Button Rewards,
    Button Inbox,
    Button Help);
