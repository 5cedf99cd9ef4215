/*
 * Exercises buttons, dialogs, panels, overlays, the spinner and the badge text as a player would
 * meet them. Apart from the badge check, each test builds its widgets in the callback of
 * UiScene.Start, which has run by the time Start returns, so the captured variables are set and
 * the layout can be read. Tests then send input or change state, step the host and look at click
 * counts, colours, scale or child order.
 */
using System.Numerics;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Ui;

namespace Zimbrel.Tests.Ui;

public class WidgetTests
{
    [Fact]
    public void A_disabled_button_ignores_presses_looks_grey_and_works_again_once_enabled()
    {
        Button button = null!;
        var clicks = 0;
        using var host = UiScene.Start(canvas =>
        {
            button = Widgets.Button(canvas, "withdraw", "Withdraw").At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 96f));
            button.OnClick.AddListener(() => clicks++);
            button.Interactable = false;
        });
        // Read after Start has stepped the scene, so that the rectangle is the laid-out one and
        // the taps hit the button.
        var centre = button.GetComponent<UiRect>()!.ScreenRect.Center;

        host.TapAt(centre);
        host.StepFrames(3);
        Assert.Equal(0, clicks);
        Assert.Equal(Theme.Disabled, button.GetComponent<UiImage>()!.Color);

        // The listener stays attached through the disabled spell, so one tap now must bring the
        // count to exactly 1.
        button.Interactable = true;
        host.TapAt(centre);
        host.StepFrames(3);
        Assert.Equal(1, clicks);
        Assert.Equal(Theme.Primary, button.GetComponent<UiImage>()!.Color);
    }

    /// <summary>Shows or changes something from a scheduled call, which runs after every Update of its frame.</summary>
    private sealed class Later : Engine.Components.Component
    {
        /// <summary>
        /// The delay has to be shorter than one host step, because the test expects the action to
        /// have run after a single Step.
        /// </summary>
        public void Run(Action action) => Invoke(action, 0.01f);
    }

    [Fact]
    public void A_button_shown_or_disabled_after_the_frames_updates_is_drawn_in_its_right_colours_in_that_frame()
    {
        GameObject panel = null!;
        Button button = null!;
        Later later = null!;
        using var host = UiScene.Start(canvas =>
        {
            panel = Widgets.Card(canvas, "ScorePanel").GameObject;
            button = Widgets.Button(panel, "claim", "Claim");
            // Hidden during the build, so the button has had no active frame in which to take its
            // colours before the panel is shown.
            panel.SetActive(false);
            later = canvas.AddComponent<Later>();
        });

        later.Run(() => panel.SetActive(true));
        host.Step();
        // Proves that the scheduled call ran within this step; without it a colour check could be
        // reading the state before the change.
        Assert.True(panel.ActiveSelf);
        Assert.Equal(Theme.Primary, button.GetComponent<UiImage>()!.Color);

        // Same timing as above, but with a visible button: the grey must appear in the very step
        // in which Interactable changes.
        later.Run(() => button.Interactable = false);
        host.Step();
        Assert.Equal(Theme.Disabled, button.GetComponent<UiImage>()!.Color);
    }

    [Fact]
    public void A_held_button_sinks_and_comes_back_when_released()
    {
        Button button = null!;
        using var host = UiScene.Start(canvas => button = Widgets.Button(canvas, "play", "Play", ButtonKind.Accent, Icon.Play));
        var centre = button.GetComponent<UiRect>()!.ScreenRect.Center;

        host.PressAt(centre);
        host.StepFrames(2);
        // The scale is read while the pointer is still down, since the release puts it back to 1.
        Assert.Equal(Theme.PressedScale, button.Transform.LocalScale.X);

        host.ReleaseAt(centre);
        host.StepFrames(2);
        Assert.Equal(1f, button.Transform.LocalScale.X);
    }

    [Fact]
    public void The_error_dialog_keeps_its_message_on_child_0_and_its_retry_on_child_1_and_its_close_mark_hides_it()
    {
        DialogView dialog = null!;
        var retries = 0;
        using var host = UiScene.Start(canvas =>
        {
            dialog = Widgets.ErrorDialog(canvas);
            dialog.Confirm.OnClick.AddListener(() => retries++);
        });
        Assert.False(dialog.Root.ActiveSelf);
        // Callers can reach the message and the retry button by child index, so adding or
        // reordering children of the root breaks this contract.
        Assert.Same(dialog.Message, dialog.Root.GetChild(0).GetComponent<Label>());
        Assert.Same(dialog.Confirm, dialog.Root.GetChild(1).GetComponent<Button>());

        dialog.Show();
        host.Step();
        // Goes through child 1 rather than dialog.Confirm, so the press takes the same path as
        // code that relies on the index.
        host.Click(dialog.Root.GetChild(1).GetComponent<Button>()!);
        host.StepFrames(3);
        Assert.Equal(1, retries);

        host.Click(dialog.Cancel);
        host.StepFrames(3);
        Assert.False(dialog.Root.ActiveSelf);
    }

    [Fact]
    public void A_titled_panel_leaves_child_positions_to_its_content_and_draws_its_header_over_it()
    {
        PanelView panel = null!;
        using var host = UiScene.Start(canvas =>
        {
            panel = Widgets.Panel(canvas, "Wallet", "Wallet");
            // The first page covers the whole panel, header area included.
            Widgets.Card(panel.Root, "tabs").Fill();
            Widgets.Card(panel.Root, "withdraw").FillBody();
            Widgets.Card(panel.Root, "history").FillBody();
        });

        // The header comes last although the panel existed before its pages: later siblings draw
        // on top, and the pages keep indices 0 to 2.
        Assert.Equal(["tabs", "withdraw", "history", "Header"], panel.Root.Children.Select(c => c.Name));

        // Content added while running still goes before the header by the next frame.
        Widgets.Card(panel.Root, "late");
        host.Step();
        Assert.Same(panel.Header, panel.Root.GetChild(panel.Root.ChildCount - 1));
        // The new card takes index 3, right after the three pages, and the header moves on to
        // index 4.
        Assert.Equal("late", panel.Root.GetChild(3).Name);

        // The "tabs" card covers the header area too, so hitting the back button here shows that
        // the header lies above it for input as well.
        var backAt = panel.Back!.GetComponent<UiRect>()!.ScreenRect.Center;
        Assert.Same(panel.Back.GameObject, host.Runtime.Ui.HitTest(backAt)!.GameObject);
    }

    /// <summary>
    /// For an ordinary question Enter confirms; for a dangerous one it cancels, so a stray key
    /// press does not carry out the action.
    /// </summary>
    [Theory]
    [InlineData(ButtonKind.Primary, "confirm")]
    [InlineData(ButtonKind.Danger, "cancel")]
    public void Enter_presses_a_shown_dialogs_safe_default_and_nothing_while_hidden_or_while_a_field_has_the_focus(ButtonKind kind, string pressedByEnter)
    {
        DialogView dialog = null!;
        TextInput field = null!;
        var pressed = new List<string>();
        using var host = UiScene.Start(canvas =>
        {
            field = Widgets.TextField(canvas, "field", "");
            dialog = Widgets.ConfirmDialog(canvas, "DialogExit", "Quit?", "", "Quit", "Stay", kind);
            dialog.Confirm.OnClick.AddListener(() => pressed.Add("confirm"));
            dialog.Cancel.OnClick.AddListener(() => pressed.Add("cancel"));
        });

        // The dialog has not been shown yet, so this Enter must reach neither button.
        host.PressKey(Engine.Input.Key.Enter);
        host.StepFrames(3);
        Assert.Empty(pressed);

        dialog.Show();
        // The dialog is visible now, but the selected text field keeps Enter from pressing its
        // default button.
        host.Runtime.Ui.Selected = field;
        host.PressKey(Engine.Input.Key.Enter);
        host.StepFrames(3);
        Assert.Empty(pressed);

        host.Runtime.Ui.Selected = null;
        host.PressKey(Engine.Input.Key.Enter);
        host.StepFrames(3);
        // The list holds a single entry, so this also shows that the two earlier key presses were
        // not acted on late.
        Assert.Equal([pressedByEnter], pressed);
    }

    /// <summary>
    /// The names pick the overlay in the switch below; "DialogExit" goes to its default arm, which
    /// also uses it as the dialog's name.
    /// </summary>
    public static TheoryData<string> Overlays => new() { "Loader", "ErrorDialog", "DialogExit" };

    [Theory]
    [MemberData(nameof(Overlays))]
    public void A_shown_overlay_takes_the_presses_meant_for_what_lies_under_it(string overlay)
    {
        Button under = null!;
        GameObject cover = null!;
        var clicks = 0;
        using var host = UiScene.Start(canvas =>
        {
            // Near the top, clear of any card or control of the overlay.
            under = Widgets.Button(canvas, "under", "Under").At(new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(400f, 96f));
            under.OnClick.AddListener(() => clicks++);
            cover = overlay switch
            {
                "Loader" => Widgets.Loader(canvas),
                "ErrorDialog" => Widgets.ErrorDialog(canvas).Root,
                _ => Widgets.ConfirmDialog(canvas, overlay, "Quit?", "", "Quit", "Stay").Root,
            };
        });
        // Activates the root object directly, because that works alike for the loader and both
        // dialogs.
        cover.SetActive(true);
        host.Step();

        host.Click(under);
        host.StepFrames(3);
        Assert.Equal(0, clicks);

        // The same click must work once the cover is gone, which shows that the cover, and not a
        // misplaced button, stopped the first one.
        cover.SetActive(false);
        host.Click(under);
        host.StepFrames(3);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_spinner_turns_in_real_time_while_the_game_clock_is_stopped()
    {
        GameObject loader = null!;
        using var host = UiScene.Start(canvas => loader = Widgets.Loader(canvas));
        loader.SetActive(true);
        // Scaled time stands still from here, so any change of angle over the ten frames must come
        // from unscaled time.
        host.Runtime.Time.TimeScale = 0f;
        var spinner = loader.GetComponentInChildren<Spinner>()!;
        var before = spinner.Transform.LocalEulerAngles.Z;

        host.StepFrames(10);

        Assert.NotEqual(before, spinner.Transform.LocalEulerAngles.Z);
    }

    /// <summary>
    /// 99 and 100 sit on either side of the limit: 99 is still written out, 100 is the first to
    /// become "99+".
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(99, "99")]
    [InlineData(100, "99+")]
    public void A_badge_shows_counts_up_to_99_and_then_99_plus(int count, string shown) =>
        Assert.Equal(shown, Widgets.BadgeText(count));
}
