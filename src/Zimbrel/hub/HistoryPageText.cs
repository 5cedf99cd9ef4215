using System.Globalization;
using Zimbrel.Engine.Components;
using Zimbrel.Engine.UI;

namespace Zimbrel.Hub;

/// <summary>Shows "page / pages" between the history paging buttons, from the hub controller's counters. Frame loop thread.</summary>
public sealed class HistoryPageText : Component
{
    public GameController hub = null!;
    public Label label = null!;

    private int _page = -1;
    private int _pages = -1;

    public override void Update()
    {
        var page = hub.HistoryPageShown;
        var pages = hub.totalPageForHistory;
        if (page == _page && pages == _pages)
        {
            return;
        }

        _page = page;
        _pages = pages;
        label.Text = pages == 0 ? string.Empty : string.Create(CultureInfo.InvariantCulture, $"{page + 1} / {pages}");
    }
}
