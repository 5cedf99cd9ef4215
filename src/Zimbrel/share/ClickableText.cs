using System.Numerics;
using System.Text.RegularExpressions;
using Zimbrel.Engine.Logging;
using Zimbrel.Engine.UI;
using Zimbrel.Platform;

namespace Zimbrel.Share;

/// <summary>
/// Turns the web addresses in the label on its object into links when the scene starts, and opens
/// the one under the pointer when the text is clicked (through the opener, which takes only http
/// and https addresses).
/// </summary>
public sealed partial class ClickableText : UiControl
{
    public const string LINK_FORMAT = "<link={0}> <color=blue> {1} </color> </link>";

    public override void Start()
    {
        if (GameObject.GetComponent<Label>() is not { } label)
        {
            return;
        }

        label.RichText = true;
        label.RaycastTarget = true;
        label.Text = AddUrlAsLink(label.Text, FindUrl(label.Text));
    }

    public override void OnPointerClick() => OnPointerClick(Runtime.Input.PointerPosition);

    /// <summary>A click at <paramref name="position"/> (reference pixels): opens the link there, if any.</summary>
    public void OnPointerClick(Vector2 position)
    {
        DebugLog.Log("Pointer is clicked..!");
        DebugLog.Log("Inside.!");
        if (GameObject.GetComponent<Label>()?.LinkAt(position) is not { } link)
        {
            return;
        }

        DebugLog.Log(link);
        PlatformServices.Of(Runtime).UrlOpener.Open(link);
    }

    /// <summary>The web addresses in <paramref name="text"/>, in order.</summary>
    public static List<string> FindUrl(string text) =>
        UrlPattern().Matches(text ?? string.Empty).Select(m => m.Value).ToList();

    /// <summary><paramref name="text"/> with every occurrence of each distinct address wrapped once in link mark-up.</summary>
    public static string AddUrlAsLink(string text, IEnumerable<string> urls)
    {
        ArgumentNullException.ThrowIfNull(urls);
        var result = text ?? string.Empty;
        foreach (var url in urls.Distinct(StringComparer.Ordinal))
        {
            result = result.Replace(url, string.Format(System.Globalization.CultureInfo.InvariantCulture, LINK_FORMAT, url, url), StringComparison.Ordinal);
        }

        return result;
    }

    [GeneratedRegex(@"\b(?:https?://|www\.?:http?://)\S+\b", RegexOptions.IgnoreCase)]
    private static partial Regex UrlPattern();
}
