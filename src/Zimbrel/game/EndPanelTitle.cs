using Zimbrel.Engine.Components;
using Zimbrel.Engine.UI;

namespace Zimbrel.Game;

/// <summary>
/// Keeps the end and pause panel's heading and score in step with the round: "Paused" while the
/// panel offers to resume, "Game over" once the round has ended. On the panel object, so it only
/// runs while the panel shows. Frame loop thread.
/// </summary>
public sealed class EndPanelTitle : Component
{
    public const string PAUSED = "Paused";
    public const string GAME_OVER = "Game over";

    public Stack stack = null!;
    public Label title = null!;
    public Label scoreValue = null!;

    public override void Update()
    {
        title.Text = stack.play.ActiveSelf || !stack.gameOver ? PAUSED : GAME_OVER;
        scoreValue.Text = ScoreTexts.Of(stack.score);
    }
}
