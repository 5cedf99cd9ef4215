using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Scenes.Menu;

/// <summary>The history page's parts, for the scene builder to link.</summary>
public sealed record HistoryPage(
    GameObject Page,
    GameObject Rows,
    GameObject HistoryElement,
    GameObject EmptyLabel,
    GameObject PageButtonPanel,
    Button First,
    Button Prev,
    Button Next,
    Button Last,
    Label PageText,
    Zimbrel.Ads.GoogleBannerAd Banner);
