namespace Zimbrel.Platform;

/// <summary>The bound device helper plugin class.</summary>
public sealed class PluginClass
{
    private readonly PlatformServices _services;

    internal PluginClass(PlatformServices services)
    {
        _services = services;
    }

    /// <summary>The plugin object (one per running game).</summary>
    public IDeviceHelperPlugin instance() => _services.DevicePlugin;
}
