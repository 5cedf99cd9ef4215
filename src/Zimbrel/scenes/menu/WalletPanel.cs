using Zimbrel.Engine.Scenes;

namespace Zimbrel.Scenes.Menu;

/// <summary>What <see cref="WalletPanelBuilder"/> made, for the scene builder to link.</summary>
public sealed record WalletPanel(GameObject Root, WithdrawPage Withdraw, HistoryPage History);
