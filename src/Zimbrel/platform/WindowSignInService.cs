using Zimbrel.Engine;

namespace Zimbrel.Platform;

/// <summary>
/// The desktop's Google sign-in: an <see cref="AccountChooser"/> in the window. The account the
/// player picks or types gets the stable user id of its address and a signed id token from the
/// local issuer, and is remembered for the next time. Start sign-ins on the frame loop's thread;
/// their tasks complete on the thread pool.
/// </summary>
public sealed class WindowSignInService : ISignInService
{
    private readonly GameRuntime _runtime;
    private readonly LocalAccounts _accounts;
    private AccountChooser? _open;

    public WindowSignInService(GameRuntime runtime, LocalAccounts accounts)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(accounts);
        _runtime = runtime;
        _accounts = accounts;
    }

    /// <summary>The chooser on screen now, or none.</summary>
    public AccountChooser? OpenChooser => _open is { IsAlive: true } ? _open : null;

    public Task<SignInAccount> SignIn(SignInConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var completion = new TaskCompletionSource<SignInAccount>(TaskCreationOptions.RunContinuationsAsynchronously);
        var asked = Snapshot(configuration);

        // A second press while the chooser is up replaces it; the first sign-in ends cancelled.
        OpenChooser?.Cancel();
        _open = AccountChooser.Open(_runtime, _accounts.Remembered.All, entry =>
        {
            if (entry is null)
            {
                completion.TrySetCanceled();
                return;
            }

            try
            {
                completion.TrySetResult(_accounts.SignIn(asked, entry));
            }
            catch (Exception e)
            {
                completion.TrySetException(new SignInException(SignInStatusCode.InternalError, e.Message));
            }
        });
        return completion.Task;
    }

    public Task<SignInAccount> SignInSilently(SignInConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var asked = Snapshot(configuration);
        return Task.Run(() => _accounts.Remembered.Current is { } current
            ? _accounts.SignIn(asked, current)
            : throw new SignInException(SignInStatusCode.SignInRequired, "No account is signed in on this device."));
    }

    public void SignOut() => _accounts.Remembered.ClearCurrent();

    public void Disconnect()
    {
        OpenChooser?.Cancel();
        _accounts.Remembered.ClearCurrent();
    }

    // The scene may change its configuration for the next sign-in while this one is open.
    private static SignInConfiguration Snapshot(SignInConfiguration c) =>
        new(c.WebClientId) { RequestEmail = c.RequestEmail, RequestIdToken = c.RequestIdToken, UseGameSignIn = c.UseGameSignIn };
}
