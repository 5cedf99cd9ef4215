using Zimbrel.Engine;

namespace Zimbrel.Platform;

/// <summary>
/// The bridge to the app's native classes. Only the device helper plugin's class exists here;
/// binding any other name fails as a missing class would.
/// </summary>
public static class PluginBridge
{
    public const string PLUGIN_CLASS = "com.corvane.stack.AndroidPlugin";

    /// <summary>The plugin class bound by name; its static <c>instance</c> gives the plugin object.</summary>
    public static PluginClass Bind(GameRuntime runtime, string className)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (className != PLUGIN_CLASS)
        {
            throw new TypeLoadException("No native class named " + className);
        }

        return new PluginClass(PlatformServices.Of(runtime));
    }
}
