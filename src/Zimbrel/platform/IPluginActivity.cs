namespace Zimbrel.Platform;

/// <summary>The activity the device helper plugin works in: it runs calls on the UI thread.</summary>
public interface IPluginActivity
{
    /// <summary>Queues <paramref name="action"/> for the UI thread and returns at once, without waiting for it.</summary>
    void runOnUiThread(Action action);
}
