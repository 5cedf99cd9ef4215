using Zimbrel.Engine.Logging;
using Zimbrel.Platform;

namespace Zimbrel.Game;

// The device helper plugin: short messages to the player.
public sealed partial class Stack
{
    public IPluginActivity? activity;
    public IDeviceHelperPlugin? plugin;

    /// <summary>A short message to the player, shown by the plugin on the activity's UI thread.</summary>
    public void showToast(string message)
    {
        activity = PluginActivity.currentActivity(Runtime);
        var target = plugin;
        activity.runOnUiThread(() => target?.showMessage(message));
    }

    private void StartPlugin()
    {
        try
        {
            activity = PluginActivity.currentActivity(Runtime);
            plugin = PluginBridge.Bind(Runtime, PluginBridge.PLUGIN_CLASS).instance();
            plugin.setContext(activity);
        }
        catch (Exception e)
        {
            // Without the plugin the game plays on; only its messages are missing.
            DebugLog.LogError("Stack: the device helper plugin is not available: " + e.Message);
        }
    }
}
