using Zimbrel.Engine;
using Zimbrel.Platform.House;
using Zimbrel.Server;

namespace Zimbrel.Platform;

/// <summary>
/// The advert networks of each running app. The app installs the house adverts at start; a test
/// installs a <see cref="Scripted.ScriptedAdPlatform"/> before its scene starts. A runtime that got
/// none is given house adverts from <see cref="AppSettings.Current"/> on first use. Any thread.
/// </summary>
public static class AdPlatform
{
    private static readonly PerRuntime<IAdPlatform> _installed = new(r => new HouseAdPlatform(r, HouseAdSettings.From(AppSettings.Current)));

    /// <summary>Makes <paramref name="platform"/> the advert networks of <paramref name="runtime"/>, replacing any before.</summary>
    public static void Install(GameRuntime runtime, IAdPlatform platform) => _installed.Install(runtime, platform);

    /// <summary>The advert networks of <paramref name="runtime"/>.</summary>
    public static IAdPlatform For(GameRuntime runtime) => _installed.Of(runtime);
}
