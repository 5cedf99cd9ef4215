/*
 * Measures the notification inbox inside the running app by spreading one iterator over its
 * frames. The host calls AfterFrame after a frame, which steps the script, and each yield hands
 * control back so the app can go on running. The script waits for the push feed, times pushes,
 * refills the table, then times list rebuilds and scrolling in that order. Figures collect in the
 * three Samples, to be read once the host's run has returned, after checking Failure.
 */
using System.Diagnostics;
using SQLite;
using Zimbrel.Bench.Frame;
using Zimbrel.Bench.Hub;
using Zimbrel.Engine;
using Zimbrel.Engine.Desktop;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.UI;
using Zimbrel.Hub;
using Zimbrel.Platform;
using Zimbrel.Store;

namespace Zimbrel.Bench.Notify;

/// <summary>The bench's script, one step per frame of the real window.</summary>
internal sealed class InboxRun
{
    public const int MESSAGES = 200;
    public const int ROWS = 1000;
    public const int REBUILDS = 9;
    public const int SCROLL_FRAMES = 600;

    private readonly GameRuntime _runtime;
    private readonly AppFolders _folders;
    private readonly Func<string, string, Task> _push;
    private readonly FrameScript _script;

    public InboxRun(GameRuntime runtime, AppFolders folders, Func<string, string, Task> push)
    {
        _runtime = runtime;
        _folders = folders;
        _push = push;
        // Script is an iterator, so its body, including the check for a push feed, runs only once
        // the sequence is advanced.
        _script = new FrameScript(Script());
    }

    public Samples Latency { get; } = new();

    public Samples Rebuild { get; } = new();

    public Samples Scroll { get; } = new();

    public string? Failure => _script.Failure;

    private double Elapsed => _script.Elapsed;

    public void AfterFrame(DesktopFrame frame) => _script.Step(frame);

    private IEnumerable<bool> Script()
    {
        var feed = FirebaseMessaging.Of(_runtime) as PushFeedMessaging ?? throw new InvalidOperationException("The app has no push feed.");
        // With no GameController yet, the ?. chain gives null, which is not equal to true, so the
        // wait goes on.
        foreach (var _ in FrameScript.Until(() => feed.Connected && _runtime.FindObjectOfType<GameController>()?.MainScreen.ActiveSelf == true, "the hub and its feed", seconds: 30))
        {
            yield return true;
        }

        using var db = new SQLiteConnection(Path.Combine(_folders.DataFolder, GameController.DATABASE_NAME));
        int Rows() => db.ExecuteScalar<int>("SELECT count(*) FROM TblNotification");

        // Push latency: one message at a time, timed from just before the operator's post.
        for (var i = 0; i < MESSAGES; i++)
        {
            // Counted before the post, so a row that lands at once still raises the count. The
            // count is polled between frames, so a latency includes the wait for the next poll.
            var before = Rows();
            var started = Stopwatch.GetTimestamp();
            var posting = _push("Bench " + i, "Message number " + i);
            foreach (var _ in FrameScript.Until(() => Rows() > before, "push " + i, seconds: 30))
            {
                yield return true;
            }

            Latency.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            // Comes after the sample is taken, so waiting for the post's reply adds nothing to it;
            // a faulted post throws here.
            posting.Wait();
            yield return true;
        }

        // The inbox with 1,000 rows.
        db.Execute("DELETE FROM TblNotification");
        // One transaction commits all the inserts together instead of once per row.
        db.RunInTransaction(() =>
        {
            for (var i = 0; i < ROWS; i++)
            {
                db.Insert(new TblNotification { Title = "Notice " + i, Body = "A push message body long enough to take two lines of the row, number " + i, IsRead = false });
            }
        });

        var hub = _runtime.FindObjectOfType<GameController>()!;
        hub.OpenNotificationPanel();
        yield return true;
        for (var i = 0; i < REBUILDS; i++)
        {
            var started = Stopwatch.GetTimestamp();
            hub.FillNotificaionData();
            Rebuild.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            yield return true;
            yield return true;
        }

        var rows = hub.NotificationRows.GetComponent<RowContainer>()!;
        for (var i = 0; i < 30; i++)
        {
            yield return true;
        }

        for (var i = 0; i < SCROLL_FRAMES; i++)
        {
            // The sine completes a cycle in about 126 frames (2π / 0.05), so 600 frames sweep the
            // list back and forth nearly five times.
            rows.ScrollBy(MathF.Sin(i * 0.05f) * 60f);
            yield return true;
            // Read after the yield, so the sample belongs to a frame that followed the scroll.
            Scroll.Add(Elapsed);
        }

        yield return false;
    }
}
