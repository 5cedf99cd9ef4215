using Zimbrel.Engine;
using Zimbrel.Server;

namespace Zimbrel.Platform;

/// <summary>
/// The stand-ins for the phone's services that one running game uses: the sign-in, the second
/// sign-in service, the device id and the device helper plugin. Each runtime has its own set,
/// made on first use from the desktop implementations unless a test installed scripted ones.
/// </summary>
public sealed class PlatformServices
{
    private static readonly PerRuntime<PlatformServices> _byRuntime = new(r => ForDesktop(r, AppSettings.Current));

    private readonly Lazy<string> _deviceId;

    public PlatformServices(ISignInService signIn, IFirebaseApp firebase, IDeviceHelperPlugin devicePlugin, LocalAccounts accounts, Func<string> deviceId)
    {
        ArgumentNullException.ThrowIfNull(signIn);
        ArgumentNullException.ThrowIfNull(firebase);
        ArgumentNullException.ThrowIfNull(devicePlugin);
        ArgumentNullException.ThrowIfNull(accounts);
        ArgumentNullException.ThrowIfNull(deviceId);
        SignIn = signIn;
        Firebase = firebase;
        DevicePlugin = devicePlugin;
        Accounts = accounts;
        _deviceId = new Lazy<string>(deviceId);
    }

    public ISignInService SignIn { get; }

    public IFirebaseApp Firebase { get; }

    public IDeviceHelperPlugin DevicePlugin { get; }

    /// <summary>The remembered accounts and the token issuer behind the sign-in.</summary>
    public LocalAccounts Accounts { get; }

    /// <summary>The share sheet; tests get a scripted one unless they set another.</summary>
    public IShareSheet ShareSheet { get; init; } = new ScriptedShareSheet();

    /// <summary>The handler for web addresses; tests get a scripted one unless they set another.</summary>
    public IUrlOpener UrlOpener { get; init; } = new ScriptedUrlOpener();

    /// <summary>The device's unique identifier, read (or made) on first use.</summary>
    public string DeviceUniqueIdentifier => _deviceId.Value;

    /// <summary>The services of <paramref name="runtime"/>: the installed set, else the desktop's.</summary>
    public static PlatformServices Of(GameRuntime runtime) => _byRuntime.Of(runtime);

    /// <summary>Makes <paramref name="services"/> the set of <paramref name="runtime"/>, replacing any before.</summary>
    public static void Install(GameRuntime runtime, PlatformServices services) => _byRuntime.Install(runtime, services);

    /// <summary>The in-window stand-ins, keeping their files in the runtime's data folder.</summary>
    public static PlatformServices ForDesktop(GameRuntime runtime, AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(settings);
        var data = runtime.Folders.DataFolder;
        var accounts = new LocalAccounts(LocalTokenIssuer.Open(data), new RememberedAccounts(data));
        var opener = new DesktopUrlOpener();
        ISignInService signIn = settings.SignIn == SignInKind.Oidc
            ? new OidcSignInService(settings.OidcIssuer!, settings.OidcClientId!, settings.OidcClientSecret, opener, data)
            : new WindowSignInService(runtime, accounts);
        var firebase = new LocalFirebase(accounts.Issuer, settings.WebClientId)
        {
            Status = settings.FirebaseAvailable ? DependencyStatus.Available : DependencyStatus.UnavailableDisabled,
            // The provider's tokens were checked by the sign-in that brought them.
            SignedInElsewhere = signIn as OidcSignInService,
        };
        return new PlatformServices(
            signIn,
            firebase,
            new WindowDevicePlugin(runtime),
            accounts,
            () => DeviceIdentity.Get(data))
        {
            ShareSheet = new WindowShareSheet(runtime),
            UrlOpener = opener,
        };
    }
}
