/*
 * Checks how the hub's inbox panel, unread badge and push intake treat notifications, with rows
 * written straight into the store or messages handed directly to the intake's handler. Each test
 * builds its own MenuScene, acts through the hub or the intake, then compares the store with what
 * the UI shows. Tests that write to the store and then read the badge call UpdateNotificaionCount
 * first, whereas the intake is expected to bring the badge up to date itself. Titles and
 * DeleteButton pick rows with the same filter, so an index means the same row in both.
 */
using Zimbrel.Notify;
using Zimbrel.Platform;
using Zimbrel.Store;
using Zimbrel.Tests.Hub;

namespace Zimbrel.Tests.Notify;

/// <summary>The inbox panel, its badge and the intake's rules, on the real hub scene and store.</summary>
public sealed class InboxTests
{
    [Fact]
    public void Opening_the_inbox_marks_every_row_read_hides_the_badge_and_lists_the_rows_in_stored_order()
    {
        using var scene = new MenuScene();
        // One of the three rows is already read, so the badge must say 2; a count of all rows
        // would give 3.
        Store(scene, ("One", "a", false), ("Two", "b", true), ("Three", "c", false));
        scene.Hub.UpdateNotificaionCount();
        Assert.Equal("2", scene.Hub.txtNotificaionCount.Text);
        Assert.True(scene.Hub.RedPortionForCount.ActiveSelf);

        scene.Click(scene.Button("btnNotification"));

        Assert.True(scene.Hub.NotificationPanel.ActiveSelf);
        // Opening the panel changes the store as well as the view: the two unread rows are now
        // saved as read, which is why the badge goes.
        Assert.Empty(scene.Store.GetUnreadNotificaion());
        Assert.False(scene.Hub.RedPortionForCount.ActiveSelf);
        Assert.False(scene.Hub.lblNotifcationNoData.ActiveSelf);
        Assert.Equal(["One", "Two", "Three"], Titles(scene));
        Assert.False(scene.Hub.Loader.ActiveSelf);
    }

    /// <summary>
    /// Each press is an index into the rows still listed, not into the original three. With presses
    /// 1, 0, 0 the first removes Two, the next removes One, and the last removes Three, now at
    /// index 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 0, 0 }, new[] { "One,Three", "Three", "" })]
    [InlineData(new[] { 0, 1, 0 }, new[] { "Two,Three", "Two", "" })]
    public void Each_delete_removes_exactly_its_row_and_the_last_one_brings_back_the_empty_label(int[] presses, string[] after)
    {
        using var scene = new MenuScene();
        Store(scene, ("One", "a", false), ("Two", "b", false), ("Three", "c", false));
        scene.Click(scene.Button("btnNotification"));

        for (var i = 0; i < presses.Length; i++)
        {
            scene.Click(DeleteButton(scene, presses[i]));
            // Without RemoveEmptyEntries the final "" would split into one empty title instead of
            // no titles, and the comparison with an empty list would fail.
            var expected = after[i].Split(',', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(expected, Titles(scene));
            // The store is compared too, so a row that only vanished from the screen, or a delete
            // that hit the wrong record, is caught.
            Assert.Equal(expected, scene.Store.GetNotifications().Select(n => n.Title));
        }

        Assert.True(scene.Hub.lblNotifcationNoData.ActiveSelf);
    }

    [Fact]
    public void With_no_rows_the_badge_is_hidden_and_the_bell_still()
    {
        using var scene = new MenuScene();
        // The swing sits on the parent of the red badge, so it can be read whether or not the
        // badge itself is active.
        var swing = scene.Hub.RedPortionForCount.Parent!.GetComponent<Zimbrel.Ui.Swing>()!;
        Store(scene, ("One", "a", false));
        scene.Hub.UpdateNotificaionCount();
        Assert.True(swing.IsPlaying);

        scene.Store.DeleteNotificaion(scene.Store.GetNotifications()[0].Id);
        scene.Hub.UpdateNotificaionCount();

        Assert.False(scene.Hub.RedPortionForCount.ActiveSelf);
        Assert.False(swing.IsPlaying);
    }

    /// <summary>
    /// Only the last case stays silent: the message opened the app and carries no notification
    /// payload. Either condition alone still posts a banner.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    public void A_banner_shows_unless_the_message_opened_the_app_without_a_notification_payload(bool withPayload, bool openedFromNotification, bool banner)
    {
        using var scene = new MenuScene();
        var intake = Intake(scene);
        var message = new FirebaseMessage("1", Data("Hi", "There"), withPayload ? new FirebaseNotification("x", "y") : null, openedFromNotification);

        intake.OnMessageReceived(null, new MessageReceivedEventArgs(message));

        Assert.Equal(banner ? 1 : 0, intake.banner!.Posted);
        // The banner decision does not touch storage: in all three cases the message is saved
        // once, unread, and counted.
        Assert.False(Assert.Single(scene.Store.GetNotifications()).IsRead);
        Assert.Equal("1", scene.Hub.txtNotificaionCount.Text);
    }

    [Fact]
    public void A_message_whose_texts_are_only_in_the_notification_payload_is_not_stored()
    {
        using var scene = new MenuScene();
        var intake = Intake(scene);
        // The data dictionary is empty and the texts sit only in the payload, so this shows that
        // the intake takes title and body from the data.
        var message = new FirebaseMessage("1", new Dictionary<string, string>(), new FirebaseNotification("Hi", "There"));

        intake.OnMessageReceived(null, new MessageReceivedEventArgs(message));

        Assert.Empty(scene.Store.GetNotifications());
        Assert.Equal(0, intake.banner!.Posted);
    }

    [Fact]
    public void A_message_with_the_inbox_showing_whose_list_refresh_fails_is_stored_once_read()
    {
        using var scene = new MenuScene();
        var intake = Intake(scene);
        scene.Hub.OpenNotificationPanel();
        // Loader is cleared after the panel has opened, so opening succeeds and only the refresh
        // set off by the message runs into the null.
        scene.Hub.Loader = null!;

        intake.OnMessageReceived(null, new MessageReceivedEventArgs(new FirebaseMessage("1", Data("Hi", "There"))));

        // Assert.Single rules out both a lost message and a second copy stored by a retry after
        // the failure; the row is read because the panel was showing.
        Assert.True(Assert.Single(scene.Store.GetNotifications()).IsRead);
    }

    [Fact]
    public void The_debug_log_keeps_only_the_newest_whole_lines_within_its_bound()
    {
        using var scene = new MenuScene();
        var intake = Intake(scene);
        // The two-digit number in front makes each entry 1001 characters and tells which ones
        // survive. Of entries 00 to 19 the oldest four are dropped, leaving the 16 from 04 to 19.
        var line = new string('x', 999);
        for (var i = 0; i < 20; i++)
        {
            intake.DebugLog(i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture) + line);
        }

        Assert.True(intake.logText.Length <= FirebaseNotificationController.kMaxLogSize);
        var lines = intake.logText.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(16, lines.Length);
        Assert.StartsWith("04", lines[0]);
        Assert.StartsWith("19", lines[^1]);
        // A cut in the middle of an entry would leave a first line shorter than 1001 characters.
        Assert.All(lines, l => Assert.Equal(1001, l.Length));
    }

    private static FirebaseNotificationController Intake(MenuScene scene) =>
        scene.Runtime.FindObjectOfType<FirebaseNotificationController>(includeInactive: true)!;

    private static Dictionary<string, string> Data(string title, string body) => new() { ["title"] = title, ["body"] = body };

    private static void Store(MenuScene scene, params (string Title, string Body, bool Read)[] rows)
    {
        foreach (var (title, body, read) in rows)
        {
            scene.Store.InsertNotification(new TblNotification { Title = title, Body = body, IsRead = read });
        }
    }

    /// <summary>
    /// Rows waiting to be destroyed may still be among the children, so they are filtered out;
    /// otherwise a deleted row could be counted. The title label is the first child of the row's
    /// first child.
    /// </summary>
    private static string[] Titles(MenuScene scene) =>
        scene.Hub.NotificationRows.Children.Where(r => r.IsAlive && !r.IsDestroyPending && r.ActiveSelf)
            .Select(r => r.GetChild(0).GetChild(0).GetComponent<Engine.UI.Label>()!.Text).ToArray();

    /// <summary>
    /// The delete button is the title label's sibling, second under the row's first child.
    /// ElementAt throws if the row index is past the live rows.
    /// </summary>
    private static Engine.UI.Button DeleteButton(MenuScene scene, int row) =>
        scene.Hub.NotificationRows.Children.Where(r => r.IsAlive && !r.IsDestroyPending && r.ActiveSelf).ElementAt(row)
            .GetChild(0).GetChild(1).GetComponent<Engine.UI.Button>()!;
}
