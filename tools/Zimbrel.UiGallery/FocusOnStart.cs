using Zimbrel.Engine.Components;

namespace Zimbrel.UiGallery;

/// <summary>Runs an action when the page starts (focus a field, open a list), so the picture shows a piece in use.</summary>
public sealed class FocusOnStart : Component
{
    public Action? Action { get; set; }

    public override void Start() => Action?.Invoke();
}
