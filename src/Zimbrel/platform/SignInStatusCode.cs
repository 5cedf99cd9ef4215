namespace Zimbrel.Platform;

/// <summary>Why a sign-in failed; the name is what the status line shows.</summary>
public enum SignInStatusCode
{
    Canceled,
    Error,
    InternalError,
    NetworkError,
    DeveloperError,
    SignInRequired,
    InvalidAccount,
}
