using Zimbrel.Platform;

namespace Zimbrel.Hub;

// The device helper plugin, bound at scene start: it shows short messages and leads the player
// to offered apps. Kept per controller rather than class-wide, so runtimes side by side (tests)
// never reach each other's plugin; the app has one runtime, where the two are the same.
public sealed partial class GameController
{
    public IPluginActivity? activityContext;
    public PluginClass? _pluginClass;
    public IDeviceHelperPlugin? _pluginInstance;

    private void BindPlugin()
    {
        activityContext = PluginActivity.currentActivity(Runtime);
        _pluginClass = PluginBridge.Bind(Runtime, pluginName);
        _pluginInstance = _pluginClass.instance();
        _pluginInstance.setContext(activityContext);
    }
}
