#if !POSTGRES
namespace Zimbrel.RewardServer.Tests;

/// <summary>A fact that needs a real Prometheus server (Debian's prometheus package); skipped with the reason where it is missing.</summary>
public sealed class PrometheusFactAttribute : Xunit.FactAttribute
{
    public const string Program = "/usr/bin/prometheus";

    public PrometheusFactAttribute()
    {
        if (!File.Exists(Program))
            Skip = $"{Program} is not installed (Debian's prometheus package); the dashboard's queries are run on it.";
    }
}
#endif
