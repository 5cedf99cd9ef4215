/*
 * Carries the finished game UI from GameUiBuilder to the tower's controller and wires the two
 * together in both directions. Link hands the controller its references; GameSceneBuilder calls it
 * inside the callback that configures the new Stack. Connect runs after that component has been
 * added, and gives the buttons their handlers and the helper components their way back to the
 * controller.
 */
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Game;
using Zimbrel.Ui;

namespace Zimbrel.Scenes;

/// <summary>The game scene's UI objects that the tower's controller links to, and their wiring.</summary>
public sealed class GameUi
{
    public required Label ScoreText { get; init; }
    public required Label ComboCount { get; init; }
    public required GameObject EndPanel { get; init; }
    public required GameObject Close { get; init; }
    public required GameObject RestartBtn { get; init; }
    public required GameObject Play { get; init; }
    public required GameObject Again { get; init; }
    public required Label ClaimMessage { get; init; }
    public required EndPanelTitle PanelTitle { get; init; }
    public required TapHint Hint { get; init; }
    public required GameObject ScorePanel { get; init; }
    public required Button ToHub { get; init; }
    /// <summary>
    /// The HUD's menu button, which Connect binds to the hub scene; the coin balance pill is Coin.
    /// </summary>
    public required GameObject LeftCoin { get; init; }
    public required GameObject Coin { get; init; }
    public required GameObject Hscore { get; init; }
    public required Label HighScoreText { get; init; }
    public required SoundToggle Sound { get; init; }
    public required GameObject Loader { get; init; }
    public required DialogView ErrorDialog { get; init; }

    /// <summary>Sets the controller's links to these objects.</summary>
    public void Link(Stack stack)
    {
        stack.comboCount = ComboCount;
        stack.scoreText = ScoreText;
        stack.endPanel = EndPanel;
        stack.close = Close;
        stack.restartBtn = RestartBtn;
        stack.play = Play;
        stack.again = Again;
        stack.claimMessage = ClaimMessage;
        stack.ScorePanel = ScorePanel;
        stack.leftCoin = LeftCoin;
        stack.coin = Coin;
        stack.Hscore = Hscore;
        stack.highScoreText = HighScoreText;
        stack.Loader = Loader;
        // The controller gets the dialog's root object; the dialog's Cancel button stays with this
        // class and is bound in Connect.
        stack.ErrorDialog = ErrorDialog.Root;
    }

    /// <summary>Binds the controls to the controller's actions and the panel's helpers to the controller.</summary>
    public void Connect(Stack stack)
    {
        // The Button is looked up on the object, so an object built without one fails here, while
        // the scene loads, and not at the first press.
        Play.GetComponent<Button>()!.OnClick.AddListener(stack.ResumeGame);
        Close.GetComponent<Button>()!.OnClick.AddListener(stack.ShowInterStitialAd);
        RestartBtn.GetComponent<Button>()!.OnClick.AddListener(stack.RestartGame);
        Again.GetComponent<Button>()!.OnClick.AddListener(() => stack.OnButtonClick(Stack.GAME_SCENE));
        ToHub.OnClick.AddListener(stack.HideScorePanel);
        LeftCoin.GetComponent<Button>()!.OnClick.AddListener(() => stack.OnButtonClick(Stack.HUB_SCENE));
        ErrorDialog.Cancel.OnClick.AddListener(stack.ClaimDialogClosed);
        Sound.GetComponent<Button>()!.OnClick.AddListener(Sound.Toggle);
        // Sound, PanelTitle and Hint point the other way: they hold the controller, so they are
        // set here, once it exists.
        Sound.stack = stack;
        PanelTitle.stack = stack;
        Hint.stack = stack;
    }
}
