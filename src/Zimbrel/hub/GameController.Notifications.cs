namespace Zimbrel.Hub;

// The unread badge, refreshed at scene start, 2 s later and then every 100 s.
public sealed partial class GameController
{
    public const float NOTIFICATION_FIRST_DELAY = 2f;
    public const float NOTIFICATION_PERIOD = 100f;

    /// <summary>Calls of the badge refresh so far (the inbox fills in what a refresh shows).</summary>
    public int NotificationRefreshes { get; private set; }

    /// <summary>Refreshes the unread badge from the inbox.</summary>
    public void UpdateNotificaionCount()
    {
        NotificationRefreshes++;
    }
}
