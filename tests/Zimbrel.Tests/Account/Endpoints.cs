using Zimbrel.Server;

namespace Zimbrel.Tests.Account;

/// <summary>The plain paths of the sign-in scene's four calls and the plain field names, as the proxy sees them.</summary>
public static class Endpoints
{
    public static string Login => Plain(ServerConstants.ENDPOINT_LOGIN);

    public static string Registration => Plain(ServerConstants.ENDPOINT_REGISTRATION);

    public static string UserTask => Plain(ServerConstants.ENDPOINT_GET_USER_TASK);

    public static string Ads => Plain(ServerConstants.ENDPOINT_GET_ADS);

    /// <summary>The plain name of a form field constant.</summary>
    public static string Field(string constant) => ApiService.Decrypt(constant, AppSettings.Current.Passphrase);

    private static string Plain(string constant) => ApiService.Decrypt(constant, AppSettings.Current.Passphrase).TrimStart('/');
}
