/*
 * Builds the scene that the script tests act on, with one control for each situation a script has
 * to handle: a scene change, typed text, a delayed label and a covered button. The constructor
 * registers both scenes, loads the form and steps the host, so a test can attach a driver straight
 * away. Name and ShowClicks let it check the outcome without searching the scene.
 */
using System.Numerics;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Tests.Automation;

/// <summary>
/// A small scene "Form" for scripts: a button "Go" (object "GoButton") that loads the scene
/// "Second", a text field "Name", a button "Show" that shows the label "Shown at last" one second
/// after its click, a plain label "A form", and a button "Buried" under an overlay that takes
/// every touch.
/// </summary>
internal sealed class FormScene : IDisposable
{
    public FormScene()
    {
        Host = new HeadlessHost();
        var scenes = Host.Runtime.Scenes;
        scenes.Register("Form", 0, Build);
        scenes.Register("Second", 1, b =>
        {
            var canvas = b.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            Text(b, canvas, "Welcome", "Second scene", new RectF(0, 0, 720, 100));
        });
        scenes.Load("Form");
        // The form has been built and has run two frames before the constructor returns, so Name
        // is set by the time a test reads it.
        Host.StepFrames(2);
    }

    public HeadlessHost Host { get; }

    /// <summary>
    /// Null until Build runs; loading "Form" again would replace it with the new scene's field.
    /// </summary>
    public TextInput Name { get; private set; } = null!;

    public int ShowClicks { get; private set; }

    public void Dispose() => Host.Dispose();

    private void Build(SceneBuilder b)
    {
        var canvas = b.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        var go = ButtonAt(b, canvas, "GoButton", "Go", new RectF(100, 100, 300, 100));
        go.OnClick.AddListener(() => b.Runtime.Scenes.Load("Second"));

        var field = b.CreateObject("Name", canvas);
        field.AddComponent<UiRect>(r => Place(r, new RectF(100, 300, 400, 90)));
        field.AddComponent<UiImage>();
        Text(b, field, "Placeholder", "Your name", new RectF(0, 0, 400, 90));
        Text(b, field, "Text", string.Empty, new RectF(0, 0, 400, 90));
        Name = field.AddComponent<TextInput>();
        Text(b, canvas, "Title", "A form", new RectF(0, 0, 720, 80));

        var later = Text(b, canvas, "Later", "Shown at last", new RectF(100, 700, 500, 80));
        // Starts hidden, so a script that looks for the text has to wait for the click and its
        // delay.
        later.GameObject.SetActive(false);
        var show = ButtonAt(b, canvas, "ShowButton", "Show", new RectF(100, 500, 300, 100));
        show.OnClick.AddListener(() =>
        {
            // Counted at the click, not when the label appears, so a test can tell that a press
            // reached the button without waiting out the delay.
            ShowClicks++;
            show.Invoke(() => later.GameObject.SetActive(true), 1f);
        });

        ButtonAt(b, canvas, "BuriedButton", "Buried", new RectF(100, 900, 300, 100));
        // Created after the buried button and laid over it: the overlay spans 850 to 1150
        // vertically and the button 900 to 1000, while Show ends at 600 and stays free.
        var overlay = b.CreateObject("Overlay", canvas);
        overlay.AddComponent<UiRect>(r => Place(r, new RectF(0, 850, 720, 300)));
        overlay.AddComponent<UiImage>(i => i.Color = new ColorF(0f, 0f, 0f, 0.5f));
    }

    private static Button ButtonAt(SceneBuilder b, GameObject parent, string name, string caption, RectF at)
    {
        var o = b.CreateObject(name, parent);
        o.AddComponent<UiRect>(r => Place(r, at));
        o.AddComponent<UiImage>();
        // The caption's rectangle is relative to the button, so it starts at 0, 0 and takes only
        // the size: a button at 100, 500 sized 300 by 100 gets a caption from 0, 0 to 300, 100.
        Text(b, o, "Caption", caption, new RectF(0, 0, at.Width, at.Height));
        return o.AddComponent<Button>();
    }

    private static Label Text(SceneBuilder b, GameObject parent, string name, string text, RectF at)
    {
        var o = b.CreateObject(name, parent);
        o.AddComponent<UiRect>(r => Place(r, at));
        return o.AddComponent<Label>(l => l.Text = text);
    }

    /// <summary>
    /// Both anchors sit on one point of the parent, so the offsets are plain coordinates and the
    /// size does not follow the parent. For 100, 300 sized 400 by 90 they become 100, 300 and 500,
    /// 390.
    /// </summary>
    private static void Place(UiRect rect, RectF at)
    {
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.OffsetMin = at.Min;
        rect.OffsetMax = at.Max;
    }
}
