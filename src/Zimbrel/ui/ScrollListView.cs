using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Ui;

/// <summary>A scrolling list: its frame (child 0 is the row container, child 1 the scroll bar) and its rows.</summary>
public sealed class ScrollListView
{
    public required GameObject Frame { get; init; }

    public required RowContainer Rows { get; init; }

    public required ScrollBar Bar { get; init; }
}
