using System.Globalization;
using Zimbrel.Engine;
using Zimbrel.Engine.Desktop;
using Zimbrel.Engine.Scenes;

namespace Zimbrel.UiGallery;

/// <summary>
/// The window a gallery shows its one scene in, and the options every gallery takes for it:
/// <c>--width W --height H --screenshot F.png --quit-after S</c>.
/// </summary>
internal sealed class GalleryWindow
{
    private int _width = 450;
    private int _height = 800;
    private string? _screenshot;
    private double? _quitAfter;

    /// <summary>Takes one of the window's options; false when <paramref name="name"/> is none of them.</summary>
    public bool TryTake(string name, string value)
    {
        switch (name)
        {
            case "--width": _width = int.Parse(value, CultureInfo.InvariantCulture); return true;
            case "--height": _height = int.Parse(value, CultureInfo.InvariantCulture); return true;
            case "--screenshot": _screenshot = value; return true;
            case "--quit-after": _quitAfter = double.Parse(value, CultureInfo.InvariantCulture); return true;
            default: return false;
        }
    }

    /// <summary>Loads the scene and runs the window until it closes: 0, or 1 (said on stderr) when there is no display.</summary>
    public int Show(GameRuntime runtime, string title, string sceneName, Action<SceneBuilder> build)
    {
        runtime.Scenes.Register(sceneName, 0, build);
        runtime.Scenes.Load(sceneName);
        try
        {
            new DesktopHost().Run(runtime, new DesktopOptions
            {
                Title = title,
                Width = _width,
                Height = _height,
                ScreenshotPath = _screenshot,
                QuitAfterSeconds = _quitAfter,
            });
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        return 0;
    }
}
