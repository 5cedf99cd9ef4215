using Zimbrel.Server;

namespace Zimbrel.Share;

/// <summary>The fixed texts and names of the screenshot shares and the rating.</summary>
public static class ShareTexts
{
    /// <summary>What <see cref="Share"/> puts before the challenge (it ends with a blank).</summary>
    public const string SHARE_PREFIX = "I challenge you to beat my high score in Zimbrel ";

    /// <summary>What <see cref="NativeScreenshotShare"/> puts before the challenge (no blank).</summary>
    public const string NATIVE_PREFIX = "I challenge you to beat my high score in Zimbrel";

    /// <summary>The challenge; {0} is the store page link.</summary>
    public const string CHALLENGE_BODY = "I challenge you to beat my high score in Zimbrel. Get the Zimbrel app from the link below. \nCheers\n \n {0}";

    public const string PICTURE_FILE = "shared img.png";

    /// <summary>The share's subject line (a mail's subject, a post's title).</summary>
    public const string SUBJECT = "Can you beat my Zimbrel high score?";

    public const string RATE_LOG = "Please Support Us";

    /// <summary>The shared text: the prefix followed directly by the challenge with the store page link.</summary>
    public static string Challenge(string prefix, string storePageLink) =>
        prefix + string.Format(System.Globalization.CultureInfo.InvariantCulture, CHALLENGE_BODY, storePageLink);

    /// <summary>The store page link of the settings.</summary>
    public static string StorePageLink => AppConfiguration.AppUrlPlaySotre;
}
