using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Ui;

/// <summary>A paging bar: first, previous, a page caption, next and last, left to right.</summary>
public sealed class PagerView
{
    public required GameObject Bar { get; init; }

    /// <summary>The bar's rectangle, for placing it.</summary>
    public UiRect Rect => Bar.GetComponent<UiRect>()!;

    public required Button First { get; init; }

    public required Button Previous { get; init; }

    public required Button Next { get; init; }

    public required Button Last { get; init; }

    /// <summary>The caption between the arrows ("Page 2 of 3"); the screen writes it.</summary>
    public required Label Page { get; init; }
}
