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

    /// <summary>Rebuilds the inbox list from the store, in the order the rows were stored.</summary>
    public void FillNotificaionData()
    {
        ShowLoader();
        try
        {
            var container = NotificationRows;
            if (container.GetComponent<RowContainer>() is { } rows)
            {
                RowList.Clear(rows);
            }

            var notifications = dataService.GetNotifications();
            if (notifications.Count == 0)
            {
                lblNotifcationNoData.SetActive(true);
            }
            else
            {
                lblNotifcationNoData.SetActive(false);
                foreach (var notification in notifications)
                {
                    var copy = Runtime.Instantiate(NotificationElement, container);
                    copy.Transform.LocalScale = System.Numerics.Vector3.One;
                    var top = copy.GetChild(0);
                    Control<Label>(top.GetChild(0)).Text = notification.Title ?? string.Empty;
                    var id = notification.Id;
                    Control<Button>(top.GetChild(1)).OnClick.AddListener(() => DeleteNotificaion(id));
                    Control<Label>(copy.GetChild(1).GetChild(0)).Text = notification.Body ?? string.Empty;
                    copy.SetActive(true);
                }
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
