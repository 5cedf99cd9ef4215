using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Scenes.Menu;

/// <summary>The help panel's parts, for the scene builder to link.</summary>
public sealed record HelpPanel(
    GameObject Root,
    GameObject SendQueryPanel,
    GameObject QueryHistoryPanel,
    GameObject QueryHistoryElement,
    TextInput TxtQuery,
    Label LblInfoQuery,
    Button Send,
    Button SendTab,
    Button HistoryTab);
