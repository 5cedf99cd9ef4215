using System.Globalization;
using Zimbrel.Engine;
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
        var window = new GalleryWindow();
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = args[i + 1];
            if (args[i] == "--page")
            {
                page = Math.Max(0, int.Parse(value, CultureInfo.InvariantCulture) - 1);
            }
            else if (!window.TryTake(args[i], value))
            {
                Console.Error.WriteLine($"unknown option '{args[i]}'");
                return 2;
            }
        }

        var data = Path.Combine(Path.GetTempPath(), "zimbrel-gallery");
        var runtime = new GameRuntime(new RuntimeOptions { Folders = AppFolders.InDataFolder(data) });
        return window.Show(runtime, "Zimbrel UI gallery", GalleryScene.NAME, scene => GalleryScene.Build(scene, page));
    }
}
