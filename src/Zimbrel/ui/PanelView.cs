using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Ui;

/// <summary>A titled panel: its object (content goes in as its children, from child 0), header, title and back control.</summary>
public sealed class PanelView
{
    public required GameObject Root { get; init; }

    public required GameObject Header { get; init; }

    public required Label Title { get; init; }

    /// <summary>The header's back control, or none when the screen has a shared one.</summary>
    public Button? Back { get; init; }
}
