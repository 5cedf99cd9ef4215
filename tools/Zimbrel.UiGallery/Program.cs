using System.Globalization;
using Zimbrel.Engine;
using Zimbrel.Engine.Desktop;
using Zimbrel.Engine.Hosting;

namespace Zimbrel.UiGallery;

/// <summary>
/// Shows every piece of the UI toolkit in a window, one page at a time, for judging the look:
/// <c>Zimbrel.UiGallery [--page N] [--width W --height H] [--screenshot F.png] [--quit-after S]</c>.
/// Pages 1 to 7 (8: the first page with its drop-down open); the tabs at the bottom switch pages.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var page = 0;
        int width = 450, height = 800;
        string? screenshot = null;
        double? quitAfter = null;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = args[i + 1];
            switch (args[i])
            {
                case "--page": page = Math.Max(0, int.Parse(value, CultureInfo.InvariantCulture) - 1); break;
                case "--width": width = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--height": height = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--screenshot": screenshot = value; break;
                case "--quit-after": quitAfter = double.Parse(value, CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"unknown option '{args[i]}'");
                    return 2;
            }
        }

        var data = Path.Combine(Path.GetTempPath(), "zimbrel-gallery");
        var runtime = new GameRuntime(new RuntimeOptions { Folders = AppFolders.InDataFolder(data) });
        runtime.Scenes.Register(GalleryScene.NAME, 0, scene => GalleryScene.Build(scene, page));
        runtime.Scenes.Load(GalleryScene.NAME);
        try
        {
            new DesktopHost().Run(runtime, new DesktopOptions
            {
                Title = "Zimbrel UI gallery",
                Width = width,
                Height = height,
                ScreenshotPath = screenshot,
                QuitAfterSeconds = quitAfter,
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
