/*
 * Pairs a sign-in failure's message with a read-only status, which is Error unless the constructor
 * is given another.
 */
namespace Zimbrel.Platform;

/// <summary>A sign-in that failed, with the status code that says why.</summary>
public sealed class SignInException : Exception
{
    public SignInException(SignInStatusCode status, string message)
        : base(message)
    {
        Status = status;
    }

    public SignInException()
        : this(SignInStatusCode.Error, "Sign-in failed.")
    {
    }

    public SignInException(string message)
        : this(SignInStatusCode.Error, message)
    {
    }

    public SignInException(string message, Exception innerException)
        : base(message, innerException)
    {
        // Set here because this constructor chains straight to the base one to keep the inner
        // exception.
        Status = SignInStatusCode.Error;
    }

    public SignInStatusCode Status { get; }
}
