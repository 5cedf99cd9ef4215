using Zimbrel.Engine.Components;

namespace Zimbrel.Engine.UI;

/// <summary>
/// Cuts what its element's children draw to the element's rectangle, and presses outside it miss
/// them (a text field whose text is wider than the field, say). Scrolling row containers clip
/// their rows without it.
/// </summary>
public sealed class UiClip : Component
{
}
