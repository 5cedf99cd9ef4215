using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Game;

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
    public required EndPanelTitle PanelTitle { get; init; }
    public required TapHint Hint { get; init; }
    public required GameObject NewRound { get; init; }
    public required SoundToggle Sound { get; init; }

    /// <summary>Binds the controls to the controller's actions and the panel's helpers to the controller.</summary>
    public void Connect(Stack stack)
    {
        Play.GetComponent<Button>()!.OnClick.AddListener(stack.ResumeGame);
        Close.GetComponent<Button>()!.OnClick.AddListener(stack.NewRound);

        // Until the continue exists, the restart control simply starts a new round as well.
        RestartBtn.GetComponent<Button>()!.OnClick.AddListener(stack.NewRound);
        NewRound.GetComponent<Button>()!.OnClick.AddListener(() => stack.OnButtonClick(Stack.GAME_SCENE));
        Sound.GetComponent<Button>()!.OnClick.AddListener(Sound.Toggle);
        Sound.stack = stack;
        NewRound.GetComponent<NewRoundCue>()!.stack = stack;
        PanelTitle.stack = stack;
        Hint.stack = stack;
    }
}
