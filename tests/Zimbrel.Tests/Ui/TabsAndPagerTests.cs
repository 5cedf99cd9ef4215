/*
 * Checks two navigation widgets in a headless scene. The tab bar is tested by switching pages on
 * and off directly, without pressing a tab, and reading which tab it marks. The pager is tested by
 * clicking its four buttons and comparing the names that their listeners logged.
 */
using System.Numerics;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Ui;

namespace Zimbrel.Tests.Ui;

public class TabsAndPagerTests
{
    [Fact]
    public void The_tab_bar_marks_the_tab_of_whichever_page_the_screen_shows()
    {
        TabBar tabs = null!;
        GameObject withdraw = null!, history = null!;
        using var host = UiScene.Start(canvas =>
        {
            tabs = Widgets.Tabs(canvas, "Tabs", "Withdraw", "History");
            withdraw = Widgets.Card(canvas, "WithdrawPage").GameObject;
            history = Widgets.Card(canvas, "HistoryPage").GameObject;
            history.SetActive(false);
            // Order matters: the page at index i belongs to the tab at index i, so history at 1
            // lights the second tab.
            tabs.Pages = [withdraw, history];
        });
        // Relies on the tabs being the bar's first children, in the order their titles were given.
        ColorF Look(int tab) => tabs.GameObject.GetChild(tab).GetComponent<UiImage>()!.Color;
        Assert.Equal((0, Theme.Primary), (tabs.Marked, Look(0)));

        withdraw.SetActive(false);
        history.SetActive(true);
        host.StepFrames(2);
        Assert.Equal(1, tabs.Marked);
        Assert.Equal(Theme.Primary, Look(1));
        Assert.NotEqual(Theme.Primary, Look(0));

        history.SetActive(false);
        host.StepFrames(2);
        // With no page active there is no tab to mark, which the bar reports as -1.
        Assert.Equal(-1, tabs.Marked);
    }

    [Fact]
    public void The_pager_keeps_its_buttons_in_reading_order_and_a_disabled_end_ignores_presses()
    {
        PagerView pager = null!;
        var pressed = new List<string>();
        using var host = UiScene.Start(canvas =>
        {
            pager = Widgets.Pager(canvas);
            pager.Rect.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620f, Theme.ButtonHeight));
            foreach (var b in new[] { pager.First, pager.Previous, pager.Next, pager.Last })
            {
                var name = b.GameObject.Name;
                b.OnClick.AddListener(() => pressed.Add(name));
            }

            pager.First.Interactable = false;
            pager.Previous.Interactable = false;
        });
        Assert.Equal("pageButtonPanel", pager.Bar.Name);
        var xs = new[] { pager.First, pager.Previous, pager.Next, pager.Last }.Select(b => b.GetComponent<UiRect>()!.ScreenRect.Center.X).ToArray();
        // Sorting the centres from left to right must leave the array as it was, so any swapped
        // pair fails.
        Assert.Equal(xs.Order(), xs);

        // All four are clicked, the disabled ones too; their listeners are attached, so a press
        // that got through would be logged.
        foreach (var b in new[] { pager.First, pager.Previous, pager.Next, pager.Last })
        {
            host.Click(b);
            host.StepFrames(3);
        }

        Assert.Equal(["btnNext", "btnLast"], pressed);
    }
}
