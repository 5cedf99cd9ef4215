using Zimbrel.Engine.Components;
using Zimbrel.Engine.UI;

namespace Zimbrel.Game;

/// <summary>
/// Keeps the end and pause panel in step with the round: the heading says "Paused" while the
/// panel offers to resume and "Game over" once the round has ended, the score is the round's, and
/// the card is only as tall as the controls it shows. On the panel object, so it only runs while
/// the panel shows. Frame loop thread.
/// </summary>
public sealed class EndPanelTitle : Component
{
    public const string PAUSED = "Paused";
    public const string GAME_OVER = "Game over";

    /// <summary>Card height with one control, and what a second one adds (reference pixels).</summary>
    public const float CARD_HEIGHT = 520f;
    public const float SECOND_CONTROL = 115f;

    public Stack stack = null!;
    public Label title = null!;
    public Label scoreValue = null!;
    public UiRect card = null!;

    public override void Update()
    {
        title.Text = stack.play.ActiveSelf || !stack.gameOver ? PAUSED : GAME_OVER;
        scoreValue.Text = ScoreTexts.Of(stack.score);
        var height = stack.restartBtn.ActiveSelf ? CARD_HEIGHT + SECOND_CONTROL : CARD_HEIGHT;
        if (card.SizeDelta.Y != height)
        {
            card.SizeDelta = card.SizeDelta with { Y = height };
        }
    }
}
