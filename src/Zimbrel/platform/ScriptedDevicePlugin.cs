using Zimbrel.Engine;

namespace Zimbrel.Platform;

/// <summary>
/// A device helper plugin that tests drive: it records what it was asked to show and which apps
/// it was offered, and reports an offer installed only when the test says so. Used on the frame
/// loop's thread.
/// </summary>
public sealed class ScriptedDevicePlugin : IDeviceHelperPlugin
{
    private readonly GameRuntime _runtime;
    private readonly List<string> _messages = [];
    private readonly List<InstallOffer> _offers = [];

    public ScriptedDevicePlugin(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _runtime = runtime;
    }

    public IPluginActivity? Context { get; private set; }

    public IReadOnlyList<string> Messages => _messages;

    /// <summary>Offers received and not yet installed or dropped, oldest first.</summary>
    public IReadOnlyList<InstallOffer> Offers => _offers;

    public void setContext(IPluginActivity activity) => Context = activity;

    public void showMessage(string message) => _messages.Add(message ?? string.Empty);

    public void startbroadcast(string[] app) => _offers.Add(InstallOffer.FromBroadcast(app));

    /// <summary>The player installs the oldest offered app: it is reported to the scene's receiver.</summary>
    public bool InstallFirst()
    {
        var offer = _offers[0];
        _offers.RemoveAt(0);
        return InstallReports.Deliver(_runtime, offer);
    }
}
