namespace Zimbrel.RewardServer.Data;

/// <summary>The <c>errorcode</c> values of the replies. 1 has a fixed meaning for the app's
/// login (no account) and registration (refused, with a message shown to the player).</summary>
internal static class ErrorCodes
{
    public const int Ok = 0;
    public const int Refused = 1;
    public const int BadRequest = 2;
    public const int UnknownAccount = 3;
    public const int NotEnoughCoins = 4;
    public const int TooManyClaims = 5;
    public const int AlreadyRewarded = 6;
    public const int UnknownItem = 7;
    public const int TooManyRequests = 8;
    public const int ServerError = 9;
    public const int NotSignedIn = 10;
    public const int TooFast = 11;
    public const int UnknownPath = 404;
}
