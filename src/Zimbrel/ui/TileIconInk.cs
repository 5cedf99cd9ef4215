using Zimbrel.Engine.Components;
using Zimbrel.Engine.UI;

namespace Zimbrel.Ui;

/// <summary>Keeps a tile's icon in the primary colour while the tile can be pressed, grey while it cannot.</summary>
public sealed class TileIconInk : FrameEndLook
{
    private UiControl? _control;

    public UiImage? Image { get; set; }

    protected override void Bind() => _control = GetComponent<UiControl>();

    protected override void Apply()
    {
        if (Image is not null && _control is not null)
        {
            Image.Color = LooksEnabled(_control) ? Theme.Primary : Theme.Disabled;
        }
    }
}
