using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Platform;
using Zimbrel.Platform.House;

namespace Zimbrel.Tests.Platform;

/// <summary>House adverts installed on a fresh headless host, with short moments so tests stay quick.</summary>
internal sealed class HouseAds : IDisposable
{
    public const float Frame = 1f / 60f;

    public HouseAds(HouseAdSettings? settings = null)
    {
        Platform = new HouseAdPlatform(Host.Runtime, settings ?? new HouseAdSettings
        {
            LoadSeconds = 0.5,
            FailShare = 0,
            CloseDelaySeconds = 1,
            VideoSeconds = 2,
        });
        AdPlatform.Install(Host.Runtime, Platform);
    }

    public HeadlessHost Host { get; } = new();

    public HouseAdPlatform Platform { get; }

    /// <summary>The live, shown object of that name on the adverts' canvas (at any depth), or none.</summary>
    public GameObject? Shown(string name) => Find(Platform.Canvas, name);

    public void Click(string name) =>
        Host.Click((Shown(name) ?? throw new InvalidOperationException(name + " is not on show")).GetComponent<Button>()!);

    /// <summary>Steps a frame for the press and one for the release that clicks.</summary>
    public void ClickAndStep(string name)
    {
        Click(name);
        Host.StepFrames(2);
    }

    public void Dispose() => Host.Dispose();

    private static GameObject? Find(GameObject root, string name)
    {
        foreach (var child in root.Children)
        {
            if (!child.IsAlive || !child.ActiveSelf)
            {
                continue;
            }

            if (child.Name == name)
            {
                return child;
            }

            if (Find(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
