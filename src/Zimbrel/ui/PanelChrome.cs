using Zimbrel.Engine.Components;
using Zimbrel.Engine.Scenes;

namespace Zimbrel.Ui;

/// <summary>
/// Keeps a titled panel's header bar the panel's last child: screens find their content by child
/// position (child 0, 1, ...) and the header must neither take one of those places nor be covered
/// by the content drawn after it.
/// </summary>
public sealed class PanelChrome : Component
{
    public GameObject? Header { get; set; }

    public override void Awake() => Keep();

    public override void Update() => Keep();

    private void Keep()
    {
        if (Header is { IsAlive: true } header && header.Parent == GameObject && header.SiblingIndex != GameObject.ChildCount - 1)
        {
            header.SetAsLastSibling();
        }
    }
}
