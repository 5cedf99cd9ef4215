using Zimbrel.Engine.Components;

namespace Zimbrel.Engine.UI;

/// <summary>Fades, disables or lets presses through a whole element subtree.</summary>
public sealed class OpacityGroup : Component
{
    private float _alpha = 1f;

    /// <summary>0 to 1, multiplied into every element below, nested groups included.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>False: no control in the subtree reacts.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False: presses pass through the subtree to what lies under it.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
