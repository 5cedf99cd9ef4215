namespace Zimbrel.Platform;

/// <summary>
/// The app's device helper plugin, as the game and the hub call it. Calls come on the UI
/// thread (see <see cref="IPluginActivity"/>); none of them returns anything.
/// </summary>
public interface IDeviceHelperPlugin
{
    /// <summary>The activity later calls work in.</summary>
    void setContext(IPluginActivity activity);

    /// <summary>Shows <paramref name="message"/> briefly to the player.</summary>
    void showMessage(string message);

    /// <summary>
    /// Leads the player to an offered app: <paramref name="app"/> holds aid (decimal), aname,
    /// packagee and url, in that order. Once it is installed the plugin reports it to the
    /// <see cref="IInstalledAppReceiver"/> of the loaded scene.
    /// </summary>
    void startbroadcast(string[] app);
}
