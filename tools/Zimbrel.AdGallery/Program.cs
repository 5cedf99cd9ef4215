using System.Globalization;
using Zimbrel.Engine;
using Zimbrel.Engine.Hosting;
using Zimbrel.Platform;
using Zimbrel.Platform.House;
using Zimbrel.Store;
using Zimbrel.UiGallery;

namespace Zimbrel.AdGallery;

/// <summary>
/// Shows one house advert in a window over a page like the one it appears on, for judging its look:
/// <c>Zimbrel.AdGallery --ad interstitial|video|banner|native [--product N] [--width W --height H]
/// [--screenshot F.png] [--quit-after S]</c>.
/// </summary>
public static class Program
{
    public const string USAGE = "usage: Zimbrel.AdGallery --ad interstitial|video|banner|native [--product N] [--width W --height H] [--screenshot F.png] [--quit-after S]";

    public static int Main(string[] args)
    {
        var ad = GalleryAd.Interstitial;
        var product = 0;
        var window = new GalleryWindow();
        for (var i = 0; i < args.Length; i += 2)
        {
            if (i + 1 >= args.Length)
            {
                Console.Error.WriteLine($"{args[i]} needs a value. {USAGE}");
                return 2;
            }

            var value = args[i + 1];
            switch (args[i])
            {
                case "--ad" when Enum.TryParse<GalleryAd>(value, ignoreCase: true, out var chosen): ad = chosen; break;
                case "--product": product = int.Parse(value, CultureInfo.InvariantCulture); break;
                case var name when window.TryTake(name, value): break;
                default:
                    Console.Error.WriteLine($"unknown option '{args[i]} {value}'. {USAGE}");
                    return 2;
            }
        }

        var data = Path.Combine(Path.GetTempPath(), "zimbrel-ad-gallery");
        var runtime = new GameRuntime(new RuntimeOptions { Folders = AppFolders.InDataFolder(data) });

        // The native card reads its unit id from the store, as the reward server would have filled it.
        using (var store = new DataService("StackDB.s3db", runtime.Folders))
        {
            store.CreateDB();
            store.DeleteAds();
            store.InsertAds(new TblAds { addid = 1, bannerid = "gallery", interstilid = "gallery", videoid = "gallery", nativeid = "gallery" });
        }

        AdPlatform.Install(runtime, new HouseAdPlatform(runtime, new HouseAdSettings { LoadSeconds = 0.1, FailShare = 0, Seed = product }));
        return window.Show(runtime, "Zimbrel advert gallery", GalleryScene.NAME, scene => GalleryScene.Build(scene, ad));
    }
}
