namespace Zimbrel.Platform.Scripted;

/// <summary>
/// A third network whose rewarded-video results a test sends. Each result reaches the listener on
/// a worker thread, as the network's own callbacks would, and the call returns once it has.
/// </summary>
public sealed class ScriptedThirdNetwork : IThirdVideoNetwork
{
    public IThirdVideoListener? Listener { get; set; }

    public void Finish(string placementId, VideoResult result) => OnWorker(l => l.OnVideoAdFinished(placementId, result));

    public void Error(string message) => OnWorker(l => l.OnVideoAdError(message));

    public void Start(string placementId) => OnWorker(l => l.OnVideoAdStarted(placementId));

    private void OnWorker(Action<IThirdVideoListener> call)
    {
        if (Listener is not { } listener)
        {
            return;
        }

        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                call(listener);
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        if (failure is not null)
        {
            throw new InvalidOperationException("The third network's listener failed.", failure);
        }
    }
}
