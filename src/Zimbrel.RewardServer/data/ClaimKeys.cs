namespace Zimbrel.RewardServer.Data;

/// <summary>
/// The Idempotency-Key of a claim: the app makes a fresh random one per round and sends it again
/// with every retry of that round's claim, so the server can tell a retry after a lost reply
/// from a new round of the same score.
/// </summary>
internal static class ClaimKeys
{
    public const string Header = "Idempotency-Key";

    public const int MinLength = 16;
    public const int MaxLength = 64;

    public const string Invalid =
        "The Idempotency-Key header must be one value of 16 to 64 letters, digits, '-' or '_'.";

    /// <summary>
    /// The key of a request: null when it sends none; refused when it sends one that is not a
    /// single value of <see cref="MinLength"/> to <see cref="MaxLength"/> URL-safe characters.
    /// </summary>
    public static string? From(IReadOnlyList<string?> values)
    {
        if (values.Count == 0)
            return null;
        if (values.Count > 1 || values[0] is not { } key || !IsValid(key))
            throw new Refused(ErrorCodes.BadRequest, Invalid);
        return key;
    }

    public static bool IsValid(string key) =>
        key.Length is >= MinLength and <= MaxLength && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
