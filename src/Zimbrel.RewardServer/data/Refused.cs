namespace Zimbrel.RewardServer.Data;

/// <summary>
/// A request refused by a rule (unknown account, not enough coins, ...). Thrown inside write work
/// it rolls that work back; the caller turns it into a reply with <see cref="Code"/>.
/// </summary>
internal sealed class Refused(int code, string message) : Exception(message)
{
    public int Code { get; } = code;
}
