using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Scenes.Menu;

/// <summary>The withdraw page's parts, for the scene builder and tests.</summary>
public sealed record WithdrawPage(
    GameObject Page,
    Dropdown Plans,
    TextInput Kyc,
    Button Withdraw,
    Label Balance,
    Label Message,
    Button Paytm,
    Button PayPal,
    GameObject NativeAd,
    Label Payout);
