using Zimbrel.Engine.Components;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.UI;

namespace Zimbrel.Game;

/// <summary>
/// Lights up the HUD's new-round control once the round has ended: after the player leaves the
/// end panel (back key, then Resume) that control is the way on, and it should look it. On the
/// control's object; frame loop thread. The image is the control's own; the tower is the scene's.
/// </summary>
public sealed class NewRoundCue : Component
{
    public Stack stack = null!;
    public UiImage image = null!;
    public ColorF playing;
    public ColorF ended;

    public override void Update()
    {
        var color = stack.gameOver ? ended : playing;
        if (image.Color != color)
        {
            image.Color = color;
        }
    }
}
