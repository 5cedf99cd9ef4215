using System.Numerics;
using Zimbrel.Engine.Scenes;
using Zimbrel.Ui;

namespace Zimbrel.Scenes.Menu;

/// <summary>
/// The panels whose content comes later (notifications, help): a titled
/// sheet with a short note, so that opening one shows a tidy page. Each has its own builder
/// method, so each can grow its content without touching the others.
/// </summary>
public static class EmptyPanelBuilder
{
    public static GameObject Notification(GameObject canvas) => Build(canvas, "NotificationPanel", "Notifications", Icon.Bell, "No notifications yet.");

    public static GameObject Help(GameObject canvas) => Build(canvas, "HelpPanel", "Help", Icon.Help, "Help and support will show here.");

    private static GameObject Build(GameObject canvas, string name, string title, Icon icon, string note)
    {
        var panel = Widgets.Panel(canvas, name, title, withBack: false);
        Widgets.Icon(panel.Root, "Icon", icon, Theme.InkFaint, 120f).AtTop(420f, new Vector2(120f, 120f));
        Widgets.Text(panel.Root, "Empty", note, Theme.BodySize, Theme.InkMuted).AtTop(560f, new Vector2(600f, 120f));
        panel.Root.SetActive(false);
        return panel.Root;
    }
}
