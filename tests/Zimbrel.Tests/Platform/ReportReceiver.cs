using Zimbrel.Engine.Components;
using Zimbrel.Platform;

namespace Zimbrel.Tests.Platform;

/// <summary>Stands where the hub controller takes install reports; keeps what it got.</summary>
public sealed class ReportReceiver : Component, IInstalledAppReceiver
{
    public List<string> Reports { get; } = [];

    public void saveuserapp(string json) => Reports.Add(json);
}
