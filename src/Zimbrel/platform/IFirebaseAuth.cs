namespace Zimbrel.Platform;

/// <summary>Firebase authentication's default instance.</summary>
public interface IFirebaseAuth
{
    /// <summary>
    /// Signs the Google identity of <paramref name="googleIdToken"/> in (a credential without an
    /// access token). Faults with a <see cref="FirebaseAuthException"/> when refused; completes
    /// on a thread-pool thread.
    /// </summary>
    Task<FirebaseUser> SignInWithGoogleCredential(string googleIdToken);
}
