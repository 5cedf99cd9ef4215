/*
 * Steps a toast queue through time in frames of a sixtieth of a second and checks what it shows. A
 * toast lives for a fade-in, its reading time and a fade-out, so the waits are sums of
 * ReadingSeconds and ToastFadeSeconds, with a little slack for whole frames.
 */
using Zimbrel.Ui;

namespace Zimbrel.Tests.Ui;

public class ToastQueueTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void Toasts_show_one_after_another_each_for_its_reading_time_and_then_the_pill_goes()
    {
        ToastQueue toasts = null!;
        using var host = UiScene.Start(canvas => toasts = Widgets.Toaster(canvas));
        toasts.Show("Coins added");
        toasts.Show("Coins added");
        toasts.Show("Withdrawal sent");
        // Three calls leave one toast showing and one waiting: the repeated "Coins added" was not
        // queued again.
        Assert.Equal(("Coins added", 1), (toasts.Current, toasts.WaitingCount));
        Assert.Equal("Coins added", toasts.Text!.Text);

        // Half-way through its fade-in it is half visible; then fully.
        host.StepSeconds(Theme.ToastFadeSeconds / 2f, Frame);
        Assert.InRange(toasts.Pill!.Alpha, 0.35f, 0.65f);
        // Half a fade has passed already, so this ends half a fade before the fade-out starts,
        // with the pill still fully opaque.
        host.StepSeconds(ToastQueue.ReadingSeconds("Coins added"), Frame);
        Assert.Equal(1f, toasts.Pill.Alpha);
        Assert.Equal("Coins added", toasts.Current);

        // Its fade-out ends one and a half fades later; the next one follows at once.
        host.StepSeconds(1.5f * Theme.ToastFadeSeconds + 0.05f, Frame);
        Assert.Equal("Withdrawal sent", toasts.Current);
        Assert.Equal("Withdrawal sent", toasts.Text.Text);

        host.StepSeconds(ToastQueue.ReadingSeconds("Withdrawal sent") + 2f * Theme.ToastFadeSeconds + 0.1f, Frame);
        Assert.Null(toasts.Current);
        Assert.False(toasts.Pill.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_toast_keeps_its_time_while_the_game_is_paused()
    {
        ToastQueue toasts = null!;
        using var host = UiScene.Start(canvas => toasts = Widgets.Toaster(canvas));
        // With the game clock stopped, the toast can end in the steps below only if it counts
        // unscaled time.
        host.Runtime.Time.TimeScale = 0f;
        toasts.Show("Paused");

        host.StepSeconds(ToastQueue.ReadingSeconds("Paused") + 2f * Theme.ToastFadeSeconds + 0.1f, Frame);

        Assert.Null(toasts.Current);
    }

    /// <summary>
    /// The short message gives 2.6 seconds and the much longer one 6, compared to three decimals
    /// because the values are floats.
    /// </summary>
    [Theory]
    [InlineData("Saved", 2.6f)]
    [InlineData("Your withdrawal of 2500 coins to PayPal has been requested and will arrive within three days", 6f)]
    public void Longer_messages_stay_longer_within_bounds(string message, float seconds) =>
        Assert.Equal(seconds, ToastQueue.ReadingSeconds(message), 3);
}
