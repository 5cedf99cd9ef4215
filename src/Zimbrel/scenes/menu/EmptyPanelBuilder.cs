using Zimbrel.Engine.Scenes;

namespace Zimbrel.Scenes.Menu;

/// <summary>
/// The panels whose content comes later (offers, reward table, notifications, help): a titled
/// sheet with a short note, so that opening one shows a tidy page. Each has its own builder
/// method, so each can grow its content without touching the others.
/// </summary>
public static class EmptyPanelBuilder
{
    public static GameObject Offer(SceneBuilder scene, GameObject canvas) => Build(scene, canvas, "Offer", "Offers", "New offers are on their way.");

    public static GameObject Score(SceneBuilder scene, GameObject canvas) => Build(scene, canvas, "ScorePanel", "Reward Table", "The reward table will show here.");

    public static GameObject Notification(SceneBuilder scene, GameObject canvas) => Build(scene, canvas, "NotificationPanel", "Notifications", "No notifications yet.");

    public static GameObject Help(SceneBuilder scene, GameObject canvas) => Build(scene, canvas, "HelpPanel", "Help", "Help and support will show here.");

    private static GameObject Build(SceneBuilder scene, GameObject canvas, string name, string title, string note)
    {
        var (panel, body) = HubUi.Panel(scene, canvas, name, title);
        HubUi.EmptyNote(scene, body, note);
        return panel;
    }
}
