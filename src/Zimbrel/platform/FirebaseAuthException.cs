namespace Zimbrel.Platform;

/// <summary>A refused Firebase sign-in; <see cref="ErrorCode"/> is non-zero.</summary>
public sealed class FirebaseAuthException : Exception
{
    /// <summary>The credential's token is not one this service accepts.</summary>
    public const int INVALID_CREDENTIAL = 17004;

    public FirebaseAuthException(int errorCode, string message)
        : base(message)
    {
        ErrorCode = errorCode;
    }

    public FirebaseAuthException()
        : this(INVALID_CREDENTIAL, "The credential is not valid.")
    {
    }

    public FirebaseAuthException(string message)
        : this(INVALID_CREDENTIAL, message)
    {
    }

    public FirebaseAuthException(string message, Exception innerException)
        : base(message, innerException)
    {
        ErrorCode = INVALID_CREDENTIAL;
    }

    public int ErrorCode { get; }
}
