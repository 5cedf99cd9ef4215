namespace Zimbrel.Platform;

/// <summary>A failure reported by the messaging service, with its error code.</summary>
public sealed class FirebaseMessagingException(string errorCode, string message) : Exception(message)
{
    public string ErrorCode { get; } = errorCode;
}
