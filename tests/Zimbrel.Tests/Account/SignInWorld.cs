using SQLite;
using Zimbrel.Account;
using Zimbrel.Engine;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.UI;
using Zimbrel.Platform;
using Zimbrel.Scenes;
using Zimbrel.Server;
using Zimbrel.Store;
using Zimbrel.Tests.Store;
using Zimbrel.Tests.Support;

namespace Zimbrel.Tests.Account;

/// <summary>
/// One device running the app's sign-in scene on the headless host against a real reward server:
/// its own data folder (the packaged database beside it, as shipped), the scripted sign-in
/// stand-ins, and a stand-in "Menu" scene that only counts how often it is loaded. A restart
/// starts the app again on the same folder, as a player's second start does.
/// </summary>
public sealed class SignInWorld : IDisposable
{
    private readonly StoreFolder _folder = new();
    private string _baseUrl;
    private string _probe;

    /// <param name="baseUrl">Where the app's calls go.</param>
    /// <param name="probeAddress">What the connectivity probe fetches; none: the base URL's health address.</param>
    /// <param name="start">False: the app is not started yet (<see cref="Start"/>, after <see cref="PointAt"/>).</param>
    public SignInWorld(string baseUrl, string? probeAddress = null, bool start = true)
    {
        _baseUrl = baseUrl;
        _probe = probeAddress ?? baseUrl + "health";
        if (start)
        {
            Start();
        }
    }

    public AppFolders Folders => _folder.Folders;

    public HeadlessHost Host { get; private set; } = null!;

    /// <summary>What the next start's splash waits for before it goes on; none: no wait.</summary>
    public Func<Task>? ServerReady { get; set; }

    /// <summary>Longest the next start's splash waits for <see cref="ServerReady"/>.</summary>
    public float ServerReadySeconds { get; set; } = 20f;

    /// <summary>Points the next start at another server.</summary>
    public void PointAt(string baseUrl)
    {
        _baseUrl = baseUrl;
        _probe = baseUrl + "health";
    }

    public GameRuntime Runtime => Host.Runtime;

    public ScriptedPlatform Platform { get; private set; } = null!;

    /// <summary>How often "Menu" was loaded in this start.</summary>
    public int MenuLoads { get; private set; }

    public GoogleSignInHelper Controller =>
        Runtime.FindObjectOfType<GoogleSignInHelper>(includeInactive: true) ?? throw new InvalidOperationException("The sign-in scene is gone.");

    public bool Shows(string panel) => Runtime.Find(panel) is not null;

    /// <summary>
    /// Starts the app on this device: the sign-in scene's first frame has run.
    /// <paramref name="setUp"/> sets the stand-ins up before the scene is created.
    /// </summary>
    public void Start(Action<ScriptedPlatform>? setUp = null)
    {
        Host = new HeadlessHost(new RuntimeOptions { Folders = Folders });
        Platform = ScriptedPlatform.Install(Runtime, AppSettings.Current.WebClientId);
        setUp?.Invoke(Platform);
        SignInSceneBuilder.Register(Runtime.Scenes, new SignInSceneSettings
        {
            EncryptedUri = ApiService.Encrypt(_baseUrl, AppSettings.Current.Passphrase),
            ProbeAddress = _probe,
            ServerReady = ServerReady,
            ServerReadySeconds = ServerReadySeconds,
        });
        Runtime.Scenes.Register(GoogleSignInHelper.MENU_SCENE, MenuSceneBuilder.BUILD_INDEX, _ => { });
        Runtime.Scenes.SceneLoaded += scene => MenuLoads += scene.Name == GoogleSignInHelper.MENU_SCENE ? 1 : 0;
        Runtime.Scenes.Load(SignInSceneBuilder.BUILD_INDEX);

        // The load happens at the end of the first frame; the scene starts in the second.
        Host.StepFrames(2);
    }

    /// <summary>Closes the app and starts it again on the same data folder.</summary>
    public void Restart(Action<ScriptedPlatform>? setUp = null)
    {
        Host.Dispose();
        MenuLoads = 0;
        Start(setUp);
    }

    /// <summary>Steps frames, with real time passing for the server, until the condition holds; false after the limit.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 15) => Host.RunUntil(condition, seconds);

    /// <summary>Runs until the hub is loaded; false when it is not, or when <paramref name="panel"/> showed on the way.</summary>
    public bool RunToHubPast(string panel)
    {
        var seen = false;
        var arrived = RunUntil(() =>
        {
            seen |= Shows(panel);
            return MenuLoads > 0;
        });
        return arrived && !seen;
    }

    /// <summary>Waits past the splash's start wait: the login panel or the resume is up.</summary>
    public void PassSplash() => Host.StepSeconds(GoogleSignInHelper.START_WAIT + 0.05f);

    /// <summary>The sign-in button pressed and the chooser answered with this account.</summary>
    public void SignIn(string name, string email)
    {
        PressSignIn();
        Platform.SignIn.Complete(name, email);
    }

    public void PressSignIn()
    {
        var button = Runtime.Find("btnSignIn")!.GetComponent<Button>()!;
        // The screen becomes interactable once the splash has faded in.
        Assert.True(RunUntil(() => button.IsInteractable, 5), "the sign-in button never became usable");
        var started = Platform.SignIn.Started;
        Host.Click(button);
        Assert.True(RunUntil(() => Platform.SignIn.Started > started, 5), "the sign-in button started no sign-in");
    }

    /// <summary>A new player signed in and registered through the scene, up to the hub: the next start resumes them.</summary>
    public void SignUpToHub(string name, string email)
    {
        PassSplash();
        SignIn(name, email);
        Assert.True(RunUntil(() => Shows("panelRegistration")), "no registration form");
        Register("9876543210");
        Assert.True(RunUntil(() => MenuLoads > 0), "never reached the hub");
    }

    /// <summary>Types the number into the registration form and submits it.</summary>
    public void Register(string mobile, string referral = "")
    {
        var controller = Controller;
        controller.txtMobileNumber.Text = mobile;
        controller.txtReferralCode.Text = referral;
        Host.Click(controller.btnSubmit);
        Host.StepFrames(3);
    }

    /// <summary>A handle on this device's database, closed with the world.</summary>
    public DataService Store() => _folder.Open();

    /// <summary>How many rows this device's database holds in <typeparamref name="T"/>'s table, read past the store.</summary>
    public int Count<T>() where T : new()
    {
        using var raw = new SQLiteConnection(_folder.DatabasePath);
        return raw.Table<T>().Count();
    }

    public void Dispose()
    {
        Host?.Dispose();
        _folder.Dispose();
    }
}
