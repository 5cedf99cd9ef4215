namespace Zimbrel.Platform;

/// <summary>
/// What the device helper plugin reports an installed offer to: the hub controller. The JSON
/// object has the keys "aid", "aname", "packagee" and "url". Called on the frame loop's thread.
/// </summary>
public interface IInstalledAppReceiver
{
    void saveuserapp(string json);
}
