using System.Globalization;
using Zimbrel.Engine.Logging;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Store;
using Zimbrel.Ui;

namespace Zimbrel.Hub;

// The notification inbox and its unread badge. The badge is refreshed at scene start, 2 s later
// and then every 100 s, and whenever the inbox marks rows read or a push message is stored.
// NotificationPanel child 1's child 0 is the row container; the row template's child 0 holds the
// title and the delete button, its child 1 the body.
public sealed partial class GameController
{
    public const float NOTIFICATION_FIRST_DELAY = 2f;
    public const float NOTIFICATION_PERIOD = 100f;

    public GameObject NotificationElement = null!;
    public GameObject lblNotifcationNoData = null!;
    public GameObject RedPortionForCount = null!;
    public Label txtNotificaionCount = null!;

    /// <summary>Calls of the badge refresh so far.</summary>
    public int NotificationRefreshes { get; private set; }

    /// <summary>The container the inbox rows are copied into.</summary>
    public GameObject NotificationRows => NotificationPanel.GetChild(1).GetChild(0);

    public void OpenNotificationPanel()
    {
        OpenPanel(NotificationPanel);
        MarkAllNotificaionAsRead();
        FillNotificaionData();
    }

    public void MarkAllNotificaionAsRead()
    {
        var unread = dataService.GetUnreadNotificaion();
        var updated = dataService.UpdateAllNotificationToReaded(unread.Select(n =>
        {
            n.IsRead = true;
            return n;
        }));
        UpdateNotificaionCount();
        DebugLog.Log(" Is All Makred as read ? " + updated.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Rebuilds the inbox list from the store, in the order the rows were stored. Rows already on
    /// the list are filled anew instead of destroyed and copied again (a long inbox rebuilds
    /// inside a frame); copies are made only for rows beyond them and surplus rows go.
    /// </summary>
    public void FillNotificaionData()
    {
        ShowLoader();
        try
        {
            var container = NotificationRows;
            var shown = container.Children.Where(c => c.IsAlive && !c.IsDestroyPending).ToList();
            var notifications = dataService.GetNotifications();
            lblNotifcationNoData.SetActive(notifications.Count == 0);
            for (var i = 0; i < notifications.Count; i++)
            {
                var notification = notifications[i];
                var copy = i < shown.Count ? shown[i] : Runtime.Instantiate(NotificationElement, container);
                copy.Transform.LocalScale = System.Numerics.Vector3.One;
                var top = copy.GetChild(0);
                Control<Label>(top.GetChild(0)).Text = notification.Title ?? string.Empty;
                var id = notification.Id;
                var delete = Control<Button>(top.GetChild(1)).OnClick;
                delete.RemoveAllListeners();
                delete.AddListener(() => DeleteNotificaion(id));
                Control<Label>(copy.GetChild(1).GetChild(0)).Text = notification.Body ?? string.Empty;
                copy.SetActive(true);
            }

            for (var i = shown.Count - 1; i >= notifications.Count; i--)
            {
                shown[i].SetActive(false);
                Runtime.Destroy(shown[i]);
            }
        }
        catch (Exception e)
        {
            DebugLog.Log(e.Message);
        }

        HideLoader();
    }

    public void DeleteNotificaion(int notificaionId)
    {
        dataService.DeleteNotificaion(notificaionId);
        FillNotificaionData();
    }

    /// <summary>Refreshes the unread badge from the inbox.</summary>
    public void UpdateNotificaionCount()
    {
        NotificationRefreshes++;

        // No tables before a first sign-in: the badge stays as it is and the hub goes on.
        var count = ReadStore(() => dataService.GetUnreadNotificaion().Count, -1);
        if (count < 0)
        {
            return;
        }

        var animation = RedPortionForCount.Parent?.GetComponent<Swing>();
        if (count != 0)
        {
            RedPortionForCount.SetActive(true);
            animation?.Play();
            DebugLog.Log("Notificaion Animation is Enabled.!");
            txtNotificaionCount.Text = count.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            animation?.Stop();
            DebugLog.Log("Notificaion Animation is Desabled.!");
            RedPortionForCount.SetActive(false);
        }
    }
}
