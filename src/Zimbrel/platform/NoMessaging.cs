namespace Zimbrel.Platform;

/// <summary>Messaging for a runtime that was given none (tests of other parts): subscribes, never delivers.</summary>
public sealed class NoMessaging : IFirebaseMessaging
{
    public event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add { }
        remove { }
    }

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add { }
        remove { }
    }

    public bool TokenRegistrationOnInitEnabled { get; set; } = true;

    public Task SubscribeAsync(string topic) => Task.CompletedTask;

    public Task RequestPermissionAsync() => Task.CompletedTask;

    public void DispatchPending()
    {
    }
}
