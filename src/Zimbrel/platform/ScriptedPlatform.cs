using Zimbrel.Engine;
using Zimbrel.Server;

namespace Zimbrel.Platform;

/// <summary>
/// Scripted stand-ins installed on a runtime for tests: the test ends each sign-in, switches the
/// second service's dependency check and decides when an offered app gets installed. Tokens and
/// ids are made as on the desktop, with their files in the runtime's data folder.
/// </summary>
public sealed class ScriptedPlatform
{
    private ScriptedPlatform(ScriptedSignInService signIn, LocalFirebase firebase, ScriptedDevicePlugin plugin, PlatformServices services)
    {
        SignIn = signIn;
        Firebase = firebase;
        Plugin = plugin;
        Services = services;
    }

    public ScriptedSignInService SignIn { get; }

    public LocalFirebase Firebase { get; }

    public ScriptedDevicePlugin Plugin { get; }

    public PlatformServices Services { get; }

    public ScriptedShareSheet ShareSheet => (ScriptedShareSheet)Services.ShareSheet;

    public ScriptedUrlOpener UrlOpener => (ScriptedUrlOpener)Services.UrlOpener;

    public static ScriptedPlatform Install(GameRuntime runtime, string? webClientId = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var data = runtime.Folders.DataFolder;
        var accounts = new LocalAccounts(LocalTokenIssuer.Open(data), new RememberedAccounts(data));
        var signIn = new ScriptedSignInService(accounts);
        var firebase = new LocalFirebase(accounts.Issuer, webClientId ?? AppSettings.Current.WebClientId);
        var plugin = new ScriptedDevicePlugin(runtime);
        var services = new PlatformServices(signIn, firebase, plugin, accounts, () => DeviceIdentity.Get(data));
        PlatformServices.Install(runtime, services);
        return new ScriptedPlatform(signIn, firebase, plugin, services);
    }
}
