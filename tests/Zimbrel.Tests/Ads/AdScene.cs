using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Logging;
using Zimbrel.Engine.Scenes;
using Zimbrel.Platform.Scripted;
using Zimbrel.Store;

namespace Zimbrel.Tests.Ads;

/// <summary>
/// A headless host with scripted adverts and a real store file holding the unit ids the reward
/// server would have sent (or none), and a capture of the debug log from the start.
/// </summary>
internal sealed class AdScene : IDisposable
{
    public const string BANNER = "banner-7";
    public const string INTER = "inter-7";
    public const string VIDEO = "video-7";
    public const string NATIVE = "native-7";

    public AdScene(bool withUnits = true)
    {
        Log = DebugLog.Capture();
        Ads = ScriptedAdPlatform.Install(Host.Runtime);
        Store = new DataService("StackDB.s3db", Host.Runtime.Folders);
        Store.CreateDB();
        if (withUnits)
        {
            Store.InsertAds(new TblAds { addid = 1, bannerid = BANNER, interstilid = INTER, videoid = VIDEO, nativeid = NATIVE });
        }
    }

    public HeadlessHost Host { get; } = new();

    public ScriptedAdPlatform Ads { get; }

    public DataService Store { get; }

    public LogCapture Log { get; }

    /// <summary>Whether the stand-in for the hub's main screen shows.</summary>
    public bool MainScreenShown { get; set; }

    public GameObject Create(string name) => Host.Runtime.CreateObject(name);

    public void Dispose()
    {
        Store.Dispose();
        Log.Dispose();
        Host.Dispose();
    }
}
