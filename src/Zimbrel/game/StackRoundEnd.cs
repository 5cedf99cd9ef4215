using Zimbrel.Engine.Physics;

namespace Zimbrel.Game;

// The end of a round and the controls of the end and pause panel.
public sealed partial class Stack
{
    /// <summary>Name of the game scene, reloaded for a new round.</summary>
    public const string GAME_SCENE = "Game";

    /// <summary>
    /// Ends the round: no more taps, slide or descent; the panel shows with its close control and
    /// the tile that missed, still at full size, falls.
    /// </summary>
    public void End()
    {
        gameOver = true;
        endPanel.SetActive(true);
        close.SetActive(true);

        // Until the coin claim exists, the close control leads straight into a new round.
        restartBtn.SetActive(false);
        play.SetActive(false);

        var missed = MovingTile;
        if (missed.GetComponent<Rigidbody>() is null)
        {
            missed.AddComponent<Rigidbody>();
        }
    }

    /// <summary>Action of the <see cref="play"/> control: leaves the pause.</summary>
    public void ResumeGame()
    {
        endPanel.SetActive(false);
        Time.TimeScale = 1f;
    }

    /// <summary>Action of a scene-change control.</summary>
    public void OnButtonClick(string sceneName)
    {
        Time.TimeScale = 1f;
        Scenes.Load(sceneName);
    }

    /// <summary>Action of the <see cref="close"/> control for now: a new round.</summary>
    public void NewRound() => OnButtonClick(GAME_SCENE);
}
