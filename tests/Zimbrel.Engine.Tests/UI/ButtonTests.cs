/*
 * Checks how buttons react to pointer and key input on a headless host. The helpers build a canvas
 * with buttons that add their name to a click list; the tests queue input through the host, step
 * frames so that it is processed, and read the list. A press and its release take a frame each, so
 * the list may only be judged after two steps. Other tests block the button in several ways,
 * release elsewhere, stack two buttons or press the space key.
 */
using System.Numerics;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Engine.Tests.UI;

public class ButtonTests
{
    private static (GameObject Canvas, Button Button) CanvasWithButton(HeadlessHost host, List<string> clicks)
    {
        var canvas = host.Runtime.CreateObject("canvas");
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<UiRect>();
        var button = NewButton(host, canvas, "ok", new Vector2(360, 640), clicks);
        return (canvas, button);
    }

    /// <summary>
    /// The image is needed as well as the rect and the button: it is what the pointer hits, as the
    /// row that turns off RaycastTarget shows.
    /// </summary>
    private static Button NewButton(HeadlessHost host, GameObject parent, string name, Vector2 centre, List<string> clicks)
    {
        var o = host.Runtime.CreateObject(name, parent);
        o.AddComponent<UiRect>(r => r.Place(Vector2.Zero, centre, new Vector2(200, 100)));
        o.AddComponent<UiImage>();
        var button = o.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    [Fact]
    public void A_press_and_release_over_the_button_fires_its_listeners_in_order()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var (_, button) = CanvasWithButton(host, clicks);
        // Added after the helper's own listener, so "second" has to come after "ok" in the list.
        button.OnClick.AddListener(() => clicks.Add("second"));

        host.Click(button);
        host.Step();
        Assert.Empty(clicks); // pressed, not yet released
        Assert.True(button.IsPressed);
        Assert.Same(button, host.Runtime.Ui.Selected);
        host.Step();

        Assert.Equal(["ok", "second"], clicks);
        Assert.True(host.Runtime.Ui.PointerOverUi);
    }

    /// <summary>
    /// Each row makes a single change to a working button or its canvas; the text serves as the
    /// failure message. The two OpacityGroup rows act on the canvas, so the button must heed a
    /// group on its parent.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost, Button, GameObject>> NoClick => new()
    {
        { "not interactable", (_, b, _) => b.Interactable = false },
        { "group not interactable", (_, _, c) => c.AddComponent<OpacityGroup>().Interactable = false },
        { "group lets presses through", (_, _, c) => c.AddComponent<OpacityGroup>().BlocksRaycasts = false },
        { "hidden", (_, b, _) => b.GameObject.SetActive(false) },
        { "image not a target", (_, b, _) => b.GameObject.GetComponent<UiImage>()!.RaycastTarget = false },
    };

    [Theory]
    [MemberData(nameof(NoClick))]
    public void A_button_that_cannot_be_worked_does_not_click(string why, Action<HeadlessHost, Button, GameObject> makeUnworkable)
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var (canvas, button) = CanvasWithButton(host, clicks);
        // Read before the change, while the button is still active and laid out as usual.
        var centre = button.GameObject.GetComponent<UiRect>()!.ScreenRect.Center;
        makeUnworkable(host, button, canvas);

        host.TapAt(centre);
        // One frame for the press and one for the release; after a single frame the list would be
        // empty even for a working button.
        host.StepFrames(2);

        Assert.True(clicks.Count == 0, why);
    }

    [Fact]
    public void Releasing_off_the_button_cancels_the_click_and_the_topmost_button_wins()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var (canvas, button) = CanvasWithButton(host, clicks);
        var centre = button.GameObject.GetComponent<UiRect>()!.ScreenRect.Center;

        host.PressAt(centre);
        // A point well away from the button, so the press that began on it must end without a
        // click.
        host.ReleaseAt(new Vector2(10, 10));
        host.StepFrames(2);
        Assert.Empty(clicks);

        NewButton(host, canvas, "over", centre, clicks); // drawn after, so on top
        host.TapAt(centre);
        host.StepFrames(2);
        // Both buttons share the same centre, yet the lower one must not get the click too.
        Assert.Equal(["over"], clicks);
    }

    [Fact]
    public void The_space_key_taps_the_game_but_does_not_click_buttons()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var (_, button) = CanvasWithButton(host, clicks);
        // The pointer rests on the button, so a space key treated as a press at the pointer would
        // click it.
        host.PointerPosition = button.GameObject.GetComponent<UiRect>()!.ScreenRect.Center;
        var taps = 0;
        // Counts the frames in which the game sees a new press. Over three frames the total must
        // be 1, so holding or releasing the key doesn't count again.
        button.GameObject.AddComponent<Support.Probe>(p => p.OnUpdate = q => taps += q.Input.PointerWentDown ? 1 : 0);

        host.PressKey(Zimbrel.Engine.Input.Key.Space);
        host.StepFrames(3);

        Assert.Equal(1, taps);
        Assert.Empty(clicks);
    }
}
