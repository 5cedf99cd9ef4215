using Zimbrel.Engine.Components;

namespace Zimbrel.Engine.UI;

/// <summary>
/// Marks a root object as a UI canvas of the reference size (720 x 1280 by default). The host scales
/// it to the window keeping its aspect, centred. Canvases draw by rising <see cref="SortOrder"/>,
/// then in creation order.
/// </summary>
public sealed class UiCanvas : Component
{
    public int SortOrder { get; set; }
}
