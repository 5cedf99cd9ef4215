namespace Zimbrel.Platform;

/// <summary>
/// The Google sign-in as the sign-in scene uses it. Start the operations on the frame loop's
/// thread; the returned tasks complete on a thread-pool thread, never inline on the caller's.
/// A sign-in task ends in one of three ways: with the account, cancelled (the player backed
/// out), or faulted with a <see cref="SignInException"/>.
/// </summary>
public interface ISignInService
{
    /// <summary>Asks the player to choose or enter an account.</summary>
    Task<SignInAccount> SignIn(SignInConfiguration configuration);

    /// <summary>Signs in the last account used without asking; fails with SignInRequired when there is none.</summary>
    Task<SignInAccount> SignInSilently(SignInConfiguration configuration);

    /// <summary>Forgets which account is signed in; remembered accounts stay offered.</summary>
    void SignOut();

    /// <summary>Signs out and forgets the last account, so a silent sign-in needs the chooser again.</summary>
    void Disconnect();
}
