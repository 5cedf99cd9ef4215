using Zimbrel.Engine.Components;
using Zimbrel.Engine.UI;

namespace Zimbrel.Game;

/// <summary>
/// A soft drop shadow under a label, so white text stays readable on the light backgrounds the
/// tower's colours can give. The shadow is a label of its own drawn before the source; this keeps
/// its text, visibility and scale in step. Lives on an object that stays active (the canvas),
/// because the source may be hidden. Frame loop thread; copies references, allocates nothing.
/// </summary>
public sealed class LabelShadow : Component
{
    public Label source = null!;
    public Label shadow = null!;

    public override void Update()
    {
        var visible = source.GameObject.ActiveSelf;
        if (shadow.GameObject.ActiveSelf != visible)
        {
            shadow.GameObject.SetActive(visible);
        }

        if (!ReferenceEquals(shadow.Text, source.Text))
        {
            shadow.Text = source.Text;
        }

        shadow.Transform.LocalScale = source.Transform.LocalScale;
    }
}
