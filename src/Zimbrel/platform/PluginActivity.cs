using Zimbrel.Engine;

namespace Zimbrel.Platform;

/// <summary>
/// The desktop's activity: its UI thread is the frame loop, so a call run "on the UI thread" is
/// posted to the start of the next frame. Safe to call from any thread.
/// </summary>
public sealed class PluginActivity : IPluginActivity
{
    private readonly GameRuntime _runtime;

    private PluginActivity(GameRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>The activity of the running game, as the player class reports it.</summary>
    public static IPluginActivity currentActivity(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return new PluginActivity(runtime);
    }

    public void runOnUiThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _runtime.Post(action);
    }
}
