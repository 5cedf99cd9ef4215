using Zimbrel.Platform;

namespace Zimbrel.Account;

// Google and Firebase sign-in. The operations start on the frame loop's thread; the completions
// run on the thread pool and write only the identity, auth and the status list.
public sealed partial class GoogleSignInHelper
{
    /// <summary>The sign-in button.</summary>
    public void SignInWithGoogle() => OnSignIn();

    public void OnSignIn()
    {
        configuration.UseGameSignIn = false;
        configuration.RequestIdToken = true;
        ClearNotice();
        AddToInformation("Calling SignIn");
        _platform.SignIn.SignIn(configuration).ContinueWith(OnAuthenticationFinished, TaskScheduler.Default);
    }

    public void OnSignInSilently()
    {
        configuration.UseGameSignIn = false;
        configuration.RequestIdToken = true;
        AddToInformation("Calling SignIn Silently");
        _platform.SignIn.SignInSilently(configuration).ContinueWith(OnAuthenticationFinished, TaskScheduler.Default);
    }

    public void OnGamesSignIn()
    {
        configuration.UseGameSignIn = true;
        configuration.RequestIdToken = false;
        AddToInformation("Calling Games SignIn");
        _platform.SignIn.SignIn(configuration).ContinueWith(OnAuthenticationFinished, TaskScheduler.Default);
    }

    public void SignOutFromGoogle() => OnSignOut();

    /// <summary>Signs out of the sign-in service only; nothing stored is touched.</summary>
    public void OnSignOut()
    {
        AddToInformation("Calling SignOut");
        _platform.SignIn.SignOut();
    }

    public void OnDisconnect()
    {
        AddToInformation("Calling Disconnect");
        _platform.SignIn.Disconnect();
    }

    /// <summary>Completion of any of the three sign-ins (thread pool).</summary>
    public void OnAuthenticationFinished(Task<SignInAccount> task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsFaulted)
        {
            var failure = task.Exception!;
            if (failure.Flatten().InnerExceptions.FirstOrDefault() is SignInException signIn)
            {
                AddToInformation("Got Error: " + signIn.Status + " " + signIn.Message);
                // A silent sign-in that finds nobody is no news for the player.
                if (signIn.Status != SignInStatusCode.SignInRequired)
                {
                    ShowNotice(signIn.Message);
                }
            }
            else
            {
                AddToInformation("Got Unexpected Exception?!?" + failure);
            }

            return;
        }

        if (task.IsCanceled)
        {
            // Left as it is: a sign-in replaced by a new press ends cancelled after the new one has spoken.
            AddToInformation("Canceled");
            return;
        }

        var account = task.Result;
        ClearNotice();

        // Published in one write: the frame check sees the new e-mail only together with its id and name.
        _identity = new Identity(account.IdToken, account.DisplayName, account.Email, account.UserId, account.ImageUrl);
        if (account.IdToken is { } token)
        {
            SignInWithGoogleOnFirebase(token);
        }
    }

    /// <summary>Signs the Google identity in to Firebase; the outcome is a status line and gates nothing.</summary>
    public void SignInWithGoogleOnFirebase(string idToken)
    {
        if (auth is not { } firebase)
        {
            return;
        }

        firebase.SignInWithGoogleCredential(idToken).ContinueWith(
            t =>
            {
                if (!t.IsFaulted && !t.IsCanceled)
                {
                    AddToInformation("Sign In Successful.");
                }
                else if (t.Exception?.Flatten().InnerExceptions.FirstOrDefault() is FirebaseAuthException { ErrorCode: not 0 } refused)
                {
                    AddToInformation("\nError code = " + refused.ErrorCode + " Message = " + refused.Message);
                }
            },
            TaskScheduler.Default);
    }

    /// <summary>Starts the Firebase dependency check; <see cref="auth"/> is set only when everything is available.</summary>
    public void CheckFirebaseDependencies()
    {
        var firebase = _platform.Firebase;
        firebase.CheckAndFixDependencies().ContinueWith(
            t =>
            {
                if (t.IsCompletedSuccessfully)
                {
                    if (t.Result == DependencyStatus.Available)
                    {
                        auth = firebase.DefaultAuth;
                    }
                    else
                    {
                        AddToInformation("Could not resolve all Firebase dependencies: " + t.Result);
                    }
                }
                else
                {
                    AddToInformation("Dependency check was not completed. Error : " + (t.Exception?.GetBaseException().Message ?? "cancelled"));
                }
            },
            TaskScheduler.Default);
    }
}
