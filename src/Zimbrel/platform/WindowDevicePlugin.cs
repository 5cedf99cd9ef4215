using Zimbrel.Engine;

namespace Zimbrel.Platform;

/// <summary>
/// The desktop's device helper plugin: messages become toasts at the bottom of the window, one
/// after another, and an offered app becomes an install offer whose accept reports the app
/// installed. Both are drawn by a <see cref="DevicePluginOverlay"/> that outlives scene loads, above the house adverts.
/// Calls come on the frame loop's thread (posted there by the activity).
/// </summary>
public sealed class WindowDevicePlugin : IDeviceHelperPlugin
{
    private readonly GameRuntime _runtime;
    private DevicePluginOverlay? _overlay;

    public WindowDevicePlugin(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _runtime = runtime;
    }

    public IPluginActivity? Context { get; private set; }

    public void setContext(IPluginActivity activity) => Context = activity;

    public void showMessage(string message) => Overlay().Toast(message ?? string.Empty);

    public void startbroadcast(string[] app) => Overlay().Offer(InstallOffer.FromBroadcast(app));

    private DevicePluginOverlay Overlay()
    {
        if (_overlay is not { IsAlive: true })
        {
            _overlay = DevicePluginOverlay.Create(_runtime);
        }

        return _overlay;
    }
}
