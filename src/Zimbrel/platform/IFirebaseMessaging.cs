namespace Zimbrel.Platform;

/// <summary>
/// The push messaging service. Messages and tokens are raised by <see cref="DispatchPending"/> on
/// the thread that calls it (the frame loop); messages that arrive while nobody listens to
/// <see cref="MessageReceived"/> go to the service's away sink, so none is lost between scenes.
/// </summary>
public interface IFirebaseMessaging
{
    event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    event EventHandler<TokenReceivedEventArgs>? TokenReceived;

    /// <summary>Whether a registration token is requested at start-up.</summary>
    bool TokenRegistrationOnInitEnabled { get; set; }

    /// <summary>Subscribes to <paramref name="topic"/>; completes on a thread-pool thread.</summary>
    Task SubscribeAsync(string topic);

    /// <summary>Asks for permission to show notifications; completes on a thread-pool thread.</summary>
    Task RequestPermissionAsync();

    /// <summary>Raises the messages and tokens that arrived since the last call. Frame loop thread.</summary>
    void DispatchPending();
}
