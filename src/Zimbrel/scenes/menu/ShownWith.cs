using Zimbrel.Engine.Components;
using Zimbrel.Engine.Scenes;

namespace Zimbrel.Scenes.Menu;

/// <summary>Hides its object as soon as <see cref="Owner"/> is hidden: a dialog that belongs to one panel but lies over the whole screen.</summary>
public sealed class ShownWith : Component
{
    public GameObject? Owner { get; set; }

    public override void Update()
    {
        if (Owner is { ActiveSelf: false })
        {
            GameObject.SetActive(false);
        }
    }
}
