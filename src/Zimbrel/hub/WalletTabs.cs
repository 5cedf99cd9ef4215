using Zimbrel.Engine.Components;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Ui;

namespace Zimbrel.Hub;

/// <summary>
/// Marks the wallet tab of the page that shows: the chosen tab white with blue ink, the other one
/// flat on the tab bar. Follows the pages every frame, so it stays right whoever switches them.
/// Frame loop thread.
/// </summary>
public sealed class WalletTabs : Component
{
    public GameObject withdrawPage = null!;
    public GameObject historyPage = null!;
    public Button withdrawTab = null!;
    public Button historyTab = null!;

    private static readonly ColorF _flat = new(1f, 1f, 1f, 0f);

    public override void Update()
    {
        Mark(withdrawTab, withdrawPage.ActiveSelf);
        Mark(historyTab, historyPage.ActiveSelf);
    }

    private static void Mark(Button tab, bool chosen)
    {
        if (tab.GetComponent<ButtonLook>() is { } look)
        {
            look.Fill = chosen ? Theme.Surface : _flat;
            look.Ink = chosen ? Theme.Primary : Theme.InkMuted;
        }
    }
}
