using Zimbrel.Engine.Components;

namespace Zimbrel.Game;

/// <summary>The "tap to drop" hint: shown until the first tile is placed. Frame loop thread.</summary>
public sealed class TapHint : Component
{
    public Stack stack = null!;

    public override void Update()
    {
        if (stack.scoreCount > 0 || stack.gameOver)
        {
            GameObject.SetActive(false);
        }
    }
}
