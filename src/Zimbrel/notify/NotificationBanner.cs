using Zimbrel.Engine.Components;
using Zimbrel.Engine.UI;
using Zimbrel.Platform;

namespace Zimbrel.Notify;

/// <summary>
/// The desktop's local notifications: a banner at the top of the window with the bell, the title
/// and the body, shown for a few seconds (faded in and out, in real time), one after another.
/// A press on it opens the inbox. Frame loop thread only.
/// </summary>
public sealed class NotificationBanner : Component
{
    public const float SHOWN_SECONDS = 4f;
    public const float FADE_SECONDS = 0.25f;

    // More waiting than this and the oldest go unshown: they are all in the inbox anyway.
    public const int MAX_WAITING = 3;

    private readonly Queue<LocalNotification> _waiting = new();
    private float _shownFor;

    public OpacityGroup? Card { get; set; }

    public Label? Title { get; set; }

    public Label? Body { get; set; }

    /// <summary>The notification on screen, if any.</summary>
    public LocalNotification? Current { get; private set; }

    /// <summary>Notifications posted so far.</summary>
    public int Posted { get; private set; }

    public void Post(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        Posted++;
        if (notification.Delay > TimeSpan.Zero)
        {
            Invoke(() => Post(notification with { Delay = TimeSpan.Zero }), (float)notification.Delay.TotalSeconds);
            Posted--;
            return;
        }

        if (Current is null)
        {
            Show(notification);
            return;
        }

        _waiting.Enqueue(notification);
        while (_waiting.Count > MAX_WAITING)
        {
            _waiting.Dequeue();
        }
    }

    /// <summary>Takes the banner away at once (it was pressed).</summary>
    public void Dismiss()
    {
        _waiting.Clear();
        Current = null;
        Card?.GameObject.SetActive(false);
    }

    public override void Awake() => Card?.GameObject.SetActive(Current is not null);

    public override void Update()
    {
        if (Current is null || Card is null)
        {
            return;
        }

        _shownFor += Time.UnscaledDeltaTime;
        var total = SHOWN_SECONDS + (2f * FADE_SECONDS);
        if (_shownFor >= total)
        {
            if (_waiting.TryDequeue(out var next))
            {
                Show(next);
            }
            else
            {
                Dismiss();
            }

            return;
        }

        Card.Alpha = Math.Min(Math.Min(1f, _shownFor / FADE_SECONDS), Math.Min(1f, (total - _shownFor) / FADE_SECONDS));
    }

    private void Show(LocalNotification notification)
    {
        Current = notification;
        _shownFor = 0f;
        if (Title is not null)
        {
            Title.Text = notification.Title;
        }

        if (Body is not null)
        {
            Body.Text = notification.Body;
        }

        if (Card is not null)
        {
            Card.Alpha = 0f;
            Card.GameObject.SetActive(true);
        }
    }
}
