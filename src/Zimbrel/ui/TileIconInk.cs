using Zimbrel.Engine.Components;
using Zimbrel.Engine.UI;

namespace Zimbrel.Ui;

/// <summary>Keeps a tile's icon in the primary colour while the tile can be pressed, grey while it cannot.</summary>
public sealed class TileIconInk : Component
{
    private UiControl? _control;

    public UiImage? Image { get; set; }

    public override void Awake() => _control = GetComponent<UiControl>();

    public override void Update()
    {
        if (Image is not null && _control is not null)
        {
            Image.Color = _control.IsInteractable ? Theme.Primary : Theme.Disabled;
        }
    }
}
