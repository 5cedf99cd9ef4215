using System.Globalization;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Rendering;
using Zimbrel.Hub;
using Zimbrel.Platform;
using Zimbrel.Store;
using Zimbrel.Support;
using Log = Zimbrel.Engine.Logging.DebugLog;

namespace Zimbrel.Notify;

/// <summary>
/// Push message intake of the hub scene: subscribes to the topic, turns each message into an
/// inbox row (read when the inbox is showing, else unread with a banner), and refreshes the hub's
/// list and badge. Lives and dies with the hub scene; the messaging service outlives it and keeps
/// what arrives meanwhile (<see cref="StoreAway"/>). Frame loop thread only.
/// </summary>
public sealed class FirebaseNotificationController : Singleton<FirebaseNotificationController>
{
    public const int kMaxLogSize = 16382;

    /// <summary>The local notification's tint: the bell is drawn blue.</summary>
    public static readonly Color32 NOTIFICATION_COLOR = new(0, 120, 255, 255);

    public string topic = "stacknotification";
    public bool isFirebaseInitialized;
    public string logText = string.Empty;

    /// <summary>Where local notifications are shown (the banner at the top of the window).</summary>
    public NotificationBanner? banner;

    private IFirebaseMessaging? _messaging;

    /// <summary>The creation step, replaced so the controller lives and dies with its scene.</summary>
    public override void Awake()
    {
    }

    public override void Start()
    {
        if (Instance is { isFirebaseInitialized: false })
        {
            InitializeFirebase();
        }
    }

    // Messages arrive on the feed's thread and wait for the frame loop here.
    public override void Update() => _messaging?.DispatchPending();

    public override void OnDestroy()
    {
        if (_messaging is { } messaging)
        {
            messaging.MessageReceived -= OnMessageReceived;
            messaging.TokenReceived -= OnTokenReceived;
            _messaging = null;
        }
    }

    public void InitializeFirebase()
    {
        var messaging = FirebaseMessaging.Of(Runtime);
        _messaging = messaging;
        messaging.MessageReceived += OnMessageReceived;
        messaging.TokenReceived += OnTokenReceived;
        var runtime = Runtime;
        messaging.SubscribeAsync(topic).ContinueWith(t => runtime.Post(() => LogTaskCompletion(t, "SubscribeAsync")), TaskScheduler.Default);
        Log.Log("Firebase Messaging Initialized");
        messaging.RequestPermissionAsync().ContinueWith(t => runtime.Post(() => LogTaskCompletion(t, "RequestPermissionAsync")), TaskScheduler.Default);
        isFirebaseInitialized = true;
    }

    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token) => Log.Log("Received Token.!");

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e)
    {
        try
        {
            var message = e.Message;
            if (!TryTexts(message, out var title, out var body))
            {
                return;
            }

            if ((message.Notification is not null || !message.NotificationOpened) && !GameController.Instance!.NotificationPanel.ActiveSelf)
            {
                Log.Log("Message is not opend.! and Notificaion is Null.!");
                SendLocalNotification(title, body);
            }

            using var dataService = new DataService(GameController.DATABASE_NAME, Runtime.Folders);
            Log.Log("Notification Inserted.! " + 0);

            // Stored once: a failed refresh after a good insert must not store it again as unread.
            var inserted = 0;
            try
            {
                if (GameController.Instance!.NotificationPanel.ActiveSelf)
                {
                    inserted = dataService.InsertNotification(new TblNotification { Title = title, Body = body, IsRead = true });
                    Log.Log("Is Inserted at NotifyPanel Read true .!" + inserted.ToString(CultureInfo.InvariantCulture));
                    GameController.Instance.FillNotificaionData();
                }
            }
            catch (Exception failure)
            {
                Log.Log("Found an error on Notificaion Contoller.!" + failure.Message);
            }

            if (inserted != 0)
            {
                return;
            }

            inserted = dataService.InsertNotification(new TblNotification { Title = title, Body = body, IsRead = false });
            try
            {
                GameController.Instance!.UpdateNotificaionCount();
                GameController.Instance.FillNotificaionData();
            }
            catch (Exception failure)
            {
                Log.Log("Found an error on NotifcaionController " + failure.Message);
            }

            Log.Log("Is Inserted is.! " + inserted.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception failure)
        {
            Log.Log("Found an error on NotifcaionController " + failure.Message);
        }
    }

    /// <summary>Logs how a subscription or permission request ended; true only when it completed without failure.</summary>
    public static bool LogTaskCompletion(Task task, string operation)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCanceled)
        {
            Log.Log(operation + " canceled.");
            return false;
        }

        if (task.IsFaulted)
        {
            Log.Log(operation + " encounted an error.");
            foreach (var failure in task.Exception!.Flatten().InnerExceptions)
            {
                var prefix = failure is FirebaseMessagingException firebase ? "Error." + firebase.ErrorCode + ": " : string.Empty;
                Log.Log(prefix + failure);
            }

            return false;
        }

        if (task.IsCompleted)
        {
            Log.Log(operation + " completed");
            return true;
        }

        return false;
    }

    public void ToggleTokenOnInit()
    {
        var messaging = _messaging ?? FirebaseMessaging.Of(Runtime);
        var newValue = !messaging.TokenRegistrationOnInitEnabled;
        messaging.TokenRegistrationOnInitEnabled = newValue;
        Log.Log("Set TokenRegistrationOnInitEnabled to " + newValue);
    }

    /// <summary>Writes to the debug log and keeps the newest whole lines, at most <see cref="kMaxLogSize"/> characters, in <see cref="logText"/>.</summary>
    public void DebugLog(string text)
    {
        Log.Log(text);
        logText = logText + text + "\n";
        while (logText.Length > kMaxLogSize)
        {
            var end = logText.IndexOf('\n', StringComparison.Ordinal);
            logText = end < 0 ? string.Empty : logText[(end + 1)..];
        }
    }

    /// <summary>
    /// Keeps a message that arrived while no hub was loaded: stored unread, to be counted and
    /// listed when the hub opens. Any thread (its own store connection).
    /// </summary>
    public static void StoreAway(AppFolders folders, FirebaseMessage message)
    {
        ArgumentNullException.ThrowIfNull(folders);
        ArgumentNullException.ThrowIfNull(message);
        if (!TryTexts(message, out var title, out var body))
        {
            return;
        }

        using var dataService = new DataService(GameController.DATABASE_NAME, folders);
        dataService.InsertNotification(new TblNotification { Title = title, Body = body, IsRead = false });
    }

    private void SendLocalNotification(string title, string body) =>
        banner?.Post(new LocalNotification(title, body, "bell", "app_icon", NOTIFICATION_COLOR, TimeSpan.Zero));

    // Only the data map counts: the notification payload's own texts are never read.
    private static bool TryTexts(FirebaseMessage message, out string title, out string body)
    {
        title = message.Data.TryGetValue("title", out var t) ? t : string.Empty;
        body = message.Data.TryGetValue("body", out var b) ? b : string.Empty;
        return title.Length > 0 && body.Length > 0;
    }
}
