using Zimbrel.Engine.Components;
using Zimbrel.Engine.UI;

namespace Zimbrel.Ui;

/// <summary>
/// Short messages shown one at a time in a pill near the bottom of the screen: each fades in,
/// stays long enough to read (longer texts longer) and fades out, then the next queued one shows.
/// A message equal to the one showing or the last one waiting is not queued again, so a control
/// pressed five times does not leave five toasts behind. Runs on real time: it keeps going while
/// the game is paused. Frame loop thread only.
/// </summary>
public sealed class ToastQueue : Component
{
    private readonly Queue<string> _waiting = new();
    private float _shownFor;

    /// <summary>The pill (its object is shown while a toast is up) and its text.</summary>
    public OpacityGroup? Pill { get; set; }

    public Label? Text { get; set; }

    /// <summary>The message showing now, or none.</summary>
    public string? Current { get; private set; }

    public int WaitingCount => _waiting.Count;

    /// <summary>Seconds <paramref name="message"/> stays fully shown: a base time plus reading time, within bounds.</summary>
    public static float ReadingSeconds(string message) =>
        Math.Clamp(1.2f + message.Length / 15f, Theme.ToastSeconds, 6f);

    public void Show(string message)
    {
        if (string.IsNullOrWhiteSpace(message))
        {
            return;
        }

        var last = _waiting.Count > 0 ? _waiting.Last() : Current;
        if (message == last)
        {
            return;
        }

        _waiting.Enqueue(message);
        if (Current is null)
        {
            Next();
        }
    }

    /// <summary>Drops the showing toast and every waiting one.</summary>
    public void ClearAll()
    {
        _waiting.Clear();
        Current = null;
        Pill?.GameObject.SetActive(false);
    }

    public override void Awake() => Pill?.GameObject.SetActive(Current is not null);

    public override void Update()
    {
        if (Current is null || Pill is null)
        {
            return;
        }

        _shownFor += Time.UnscaledDeltaTime;
        var fade = Theme.ToastFadeSeconds;
        var total = ReadingSeconds(Current) + 2f * fade;
        if (_shownFor >= total)
        {
            Next();
            return;
        }

        Pill.Alpha = Math.Min(Math.Min(1f, _shownFor / fade), Math.Min(1f, (total - _shownFor) / fade));
    }

    private void Next()
    {
        _shownFor = 0f;
        Current = _waiting.Count > 0 ? _waiting.Dequeue() : null;
        if (Pill is null)
        {
            return;
        }

        Pill.GameObject.SetActive(Current is not null);
        Pill.Alpha = 0f;
        if (Current is not null && Text is not null)
        {
            Text.Text = Current;
        }
    }
}
