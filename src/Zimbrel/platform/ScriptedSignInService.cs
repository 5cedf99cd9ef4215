using System.Collections.Concurrent;

namespace Zimbrel.Platform;

/// <summary>
/// A sign-in that tests drive: every sign-in waits in <see cref="Pending"/> until the test
/// completes, cancels or fails it. Accounts are made as the window's chooser makes them (same
/// user id, a real signed token), and completions run on the thread pool as they do there.
/// </summary>
public sealed class ScriptedSignInService : ISignInService
{
    private readonly ConcurrentQueue<PendingSignIn> _pending = new();
    private readonly LocalAccounts _accounts;

    public ScriptedSignInService(LocalAccounts accounts)
    {
        ArgumentNullException.ThrowIfNull(accounts);
        _accounts = accounts;
    }

    /// <summary>Sign-ins started and not yet ended, oldest first.</summary>
    public int Pending => _pending.Count;

    /// <summary>How many sign-ins were started, silent ones included.</summary>
    public int Started { get; private set; }

    public int SignOuts { get; private set; }

    public int Disconnects { get; private set; }

    /// <summary>The configuration the latest sign-in was started with, as it was then.</summary>
    public (string WebClientId, bool RequestEmail, bool RequestIdToken, bool UseGameSignIn, bool Silent)? LastRequest { get; private set; }

    public Task<SignInAccount> SignIn(SignInConfiguration configuration) => Begin(configuration, silent: false);

    public Task<SignInAccount> SignInSilently(SignInConfiguration configuration) => Begin(configuration, silent: true);

    public void SignOut() => SignOuts++;

    public void Disconnect() => Disconnects++;

    /// <summary>Ends the oldest pending sign-in with the account of this name and address.</summary>
    public void Complete(string displayName, string email)
    {
        var pending = Take();
        pending.Completion.SetResult(_accounts.SignIn(pending.Configuration, new RememberedAccount(displayName, email)));
    }

    /// <summary>Ends the oldest pending sign-in as cancelled by the player.</summary>
    public void Cancel() => Take().Completion.SetCanceled();

    /// <summary>Ends the oldest pending sign-in with a failure: a sign-in failure with a status code, or any other exception.</summary>
    public void Fail(Exception failure) => Take().Completion.SetException(failure);

    private Task<SignInAccount> Begin(SignInConfiguration configuration, bool silent)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        Started++;
        LastRequest = (configuration.WebClientId, configuration.RequestEmail, configuration.RequestIdToken, configuration.UseGameSignIn, silent);
        var pending = new PendingSignIn(
            new SignInConfiguration(configuration.WebClientId)
            {
                RequestEmail = configuration.RequestEmail,
                RequestIdToken = configuration.RequestIdToken,
                UseGameSignIn = configuration.UseGameSignIn,
            },
            new TaskCompletionSource<SignInAccount>(TaskCreationOptions.RunContinuationsAsynchronously));
        _pending.Enqueue(pending);
        return pending.Completion.Task;
    }

    private PendingSignIn Take() =>
        _pending.TryDequeue(out var pending) ? pending : throw new InvalidOperationException("No sign-in is pending.");

    private sealed record PendingSignIn(SignInConfiguration Configuration, TaskCompletionSource<SignInAccount> Completion);
}
