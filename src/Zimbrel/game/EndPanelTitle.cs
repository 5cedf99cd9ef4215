using Zimbrel.Engine.Components;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Game;

/// <summary>
/// Keeps the end and pause panel in step with the round: the heading says "Paused" while the
/// panel offers to resume and "Game over" once the round has ended, the score is the round's, and
/// the card stacks the controls it shows under the score (and the claim's message, when there is
/// one), only as tall as they need. On the panel object, so it only runs while the panel shows.
/// Frame loop thread.
/// </summary>
public sealed class EndPanelTitle : Component
{
    public const string PAUSED = "Paused";
    public const string GAME_OVER = "Game over";

    /// <summary>Card height above the controls, the message's and each control's share, the margin below (reference pixels).</summary>
    public const float TOP_HEIGHT = 340f;
    public const float MESSAGE_HEIGHT = 110f;
    public const float CONTROL_HEIGHT = 115f;
    public const float BOTTOM_MARGIN = 45f;

    public Stack stack = null!;
    public Label title = null!;
    public Label scoreValue = null!;
    public Label message = null!;
    public UiRect card = null!;

    /// <summary>The panel's controls, top to bottom; only the shown ones take a place.</summary>
    public GameObject[] controls = [];

    public override void Update()
    {
        title.Text = stack.play.ActiveSelf || !stack.gameOver ? PAUSED : GAME_OVER;
        scoreValue.Text = ScoreTexts.Of(stack.score);

        var said = message.Text.Length > 0 && !stack.play.ActiveSelf;
        message.GameObject.SetActive(said);
        var top = TOP_HEIGHT + (said ? MESSAGE_HEIGHT : 0f);
        var shown = 0;
        foreach (var control in controls)
        {
            if (!control.ActiveSelf)
            {
                continue;
            }

            var rect = control.GetComponent<UiRect>()!;
            var y = top + (shown * CONTROL_HEIGHT) + (CONTROL_HEIGHT / 2f) - 10f;
            rect.Place(new System.Numerics.Vector2(0.5f, 0f), new System.Numerics.Vector2(0f, y), new System.Numerics.Vector2(440f, 96f));
            shown++;
        }

        var height = top + (shown * CONTROL_HEIGHT) + BOTTOM_MARGIN;
        if (card.SizeDelta.Y != height)
        {
            card.SizeDelta = card.SizeDelta with { Y = height };
        }
    }
}
