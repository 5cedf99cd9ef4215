/*
 * Checks what the hub shows once its scene has started, and when it refreshes the unread badge.
 * The MenuScene constructor has already run the load and start frames when a test gets the scene,
 * so whatever the start has to read is set through the player or beforeLoad.
 */
using Zimbrel.Game;

namespace Zimbrel.Tests.Hub;

public sealed class HubStartTests
{
    [Theory]
    [InlineData(null, "High Score : 0")]
    [InlineData(42, "High Score : 42")]
    public void The_main_screen_shows_the_stored_balance_and_the_best_score(int? best, string shown)
    {
        using var scene = new MenuScene(MenuScene.Player(balance: 1375), beforeLoad: runtime =>
        {
            // With null the preference stays unset, and the label must then show 0.
            if (best is { } score)
            {
                runtime.Prefs.SetInt(MenuStack.SCORE, score);
            }
        });
        var hub = scene.Hub;

        Assert.Equal("1375", hub.txtCoin.Text);
        Assert.Equal(shown, hub.txtHighScore.Text);
        Assert.True(hub.MainScreen.ActiveSelf);
    }

    [Fact]
    public void The_profile_shows_the_users_email_referral_code_and_mobile_number()
    {
        using var scene = new MenuScene();
        var hub = scene.Hub;

        Assert.Equal("Email : ada@example.org", hub.emailid.Text);
        Assert.Equal("Referral Code : ADA7", hub.referral.Text);
        Assert.Equal("Mobile Number : 9876543210", hub.mobileNumber.Text);
    }

    [Fact]
    public void The_unread_badge_is_refreshed_at_start_two_seconds_later_and_then_every_hundred_seconds()
    {
        using var scene = new MenuScene();
        var hub = scene.Hub;
        Assert.Equal(1, hub.NotificationRefreshes);

        // The steps stop just before and just after each refresh: 1.9 s and 2.1 s around the one
        // at 2 s, then 101.9 s and 102.1 s around the one at 102 s.
        scene.Host.StepSeconds(1.9f, 0.1f);
        Assert.Equal(1, hub.NotificationRefreshes);
        scene.Host.StepSeconds(0.2f, 0.1f);
        Assert.Equal(2, hub.NotificationRefreshes);

        scene.Host.StepSeconds(99.8f, 0.1f);
        Assert.Equal(2, hub.NotificationRefreshes);
        scene.Host.StepSeconds(0.2f, 0.1f);
        Assert.Equal(3, hub.NotificationRefreshes);
    }
}
