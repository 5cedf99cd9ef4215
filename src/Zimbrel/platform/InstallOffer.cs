using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zimbrel.Platform;

/// <summary>An offered app as the plugin receives it, and the installation report it sends back.</summary>
public sealed record InstallOffer(int aid, string aname, string packagee, string url)
{
    /// <summary>Reads the four texts of a broadcast; throws <see cref="ArgumentException"/> on any other shape.</summary>
    public static InstallOffer FromBroadcast(string[] app)
    {
        ArgumentNullException.ThrowIfNull(app);
        if (app.Length != 4 || app.Any(v => v is null))
        {
            throw new ArgumentException("An app offer has four texts: aid, aname, packagee, url.", nameof(app));
        }

        if (!int.TryParse(app[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var aid))
        {
            throw new ArgumentException("The offer's aid is not a decimal number: " + app[0], nameof(app));
        }

        return new InstallOffer(aid, app[1], app[2], app[3]);
    }

    /// <summary>The report for <c>saveuserapp</c>: aid as a number, the others as texts.</summary>
    public string ToReportJson() =>
        new JsonObject
        {
            ["aid"] = aid,
            ["aname"] = aname,
            ["packagee"] = packagee,
            ["url"] = url,
        }.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
}
