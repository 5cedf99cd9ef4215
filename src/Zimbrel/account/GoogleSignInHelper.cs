using System.Collections;
using Zimbrel.Engine.Logging;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.Tasks;
using Zimbrel.Engine.UI;
using Zimbrel.Platform;
using Zimbrel.Server;
using Zimbrel.Store;

namespace Zimbrel.Account;

/// <summary>
/// The controller of the sign-in scene: opens the store and re-keys the server address, fades
/// the splash in, resumes the stored user or shows the login panel, signs the player in (Google
/// stand-in, then Firebase stand-in) and hands the identity to the server login, registration,
/// task state and advert configuration calls, which end in the hub "Menu". Split by concern:
/// this file holds the fields, the scene start and the per-frame hand-off; the other parts hold
/// authentication, the server chains and the way out of a stuck chain.
/// <para>
/// Threads: everything runs on the frame loop's thread except the completions of the sign-ins
/// and the dependency check, which run on the thread pool and touch only the identity (published
/// as one immutable value), <see cref="auth"/> and the status list. The frame check is the only
/// way a sign-in leads to a server call.
/// </para>
/// </summary>
public sealed partial class GoogleSignInHelper : Engine.Components.Component
{
    public const string DATABASE_NAME = "StackDB.s3db";
    public const string MENU_SCENE = "Menu";

    /// <summary>How long the status list gets.</summary>
    public const int MAX_MESSAGES = 5;

    /// <summary>The splash's wait before the stored user is read.</summary>
    public const float START_WAIT = 0.2f;

    /// <summary>Longest the splash waits for the reward server to answer, unless told otherwise.</summary>
    public const float SERVER_READY_SECONDS = 20f;

    // Scene links, set by the scene builder.
    public GameObject Loader = null!;
    public GameObject ErrorDialog = null!;
    public GameObject panelSplash = null!;
    public GameObject panelLogin = null!;
    public GameObject panelRegistration = null!;

    /// <summary>The OAuth web client id handed to the sign-in.</summary>
    public string webClientId = AppSettings.DEFAULT_WEB_CLIENT_ID;

    /// <summary>The server base URL as ciphertext, written into TblSecure at the start.</summary>
    public string encryptedUri = AppConfiguration.encryptedUri;

    /// <summary>Resolves when the reward server answers (or gave up); the splash holds until then. None: no wait.</summary>
    public Func<Task>? serverReady;

    /// <summary>Longest the splash holds for the server before the calls go out anyway (their error dialog is then the way on).</summary>
    public float serverReadyLimit = SERVER_READY_SECONDS;

    /// <summary>The connectivity probe, switched on once the splash stops waiting for the server.</summary>
    public Engine.Components.Component? connectionProbe;

    public SignInConfiguration configuration = null!;

    /// <summary>Firebase authentication, once its dependency check said everything is available. Written on the pool.</summary>
    public volatile IFirebaseAuth? auth;

    public DataService dataService = null!;

    /// <summary>One-shot flag of the login hand-off.</summary>
    public bool isAvailableGoogleData = true;

    public int LocalUid;

    private readonly List<string> _messages = [];
    private PlatformServices _platform = null!;
    private ServerCallTask _calls = null!;

    // The identity as one value, so that the frame thread never sees half of a new account.
    private volatile Identity _identity = Identity.None;

    public string? IdToken => _identity.IdToken;

    public string? DisplayName => _identity.DisplayName;

    public string? Email => _identity.Email;

    public string? GoogleUId => _identity.GoogleUId;

    public Uri? PhotoUrl => _identity.PhotoUrl;

    /// <summary>The last status lines, oldest first (a copy).</summary>
    public IReadOnlyList<string> messages
    {
        get
        {
            lock (_messages)
            {
                return _messages.ToArray();
            }
        }
    }

    /// <summary>The scene's server calls (loader, error dialog, routing).</summary>
    public ServerCallTask Calls => _calls;

    public override void Awake()
    {
        _platform = PlatformServices.Of(Runtime);
        dataService = new DataService(DATABASE_NAME, Runtime.Folders);
        configuration = new SignInConfiguration(webClientId) { RequestEmail = true, RequestIdToken = true };
        _calls = new ServerCallTask(this, ServerCallSettings.SignIn with { BearerToken = () => IdToken }, () => dataService)
            .Route(LOGIN, Guarded<LoginResponce>(OnLoginReply, () => ShowStuck(null, CallLoginAPI)))
            .Route(REGISTRATION, Guarded<RegisterResponce>(OnRegistrationReply, RegistrationFailed))
            .Route(GET_USER_TASK, Guarded<GetUserTaskResponce>(OnUserTaskReply, () => ShowStuck(null, GetUserTask)))
            .Route(GET_ADS, Guarded<GetAddsResponce>(OnAdsReply, () => { }));
        CheckFirebaseDependencies();
        HookBrowserSignIn();
    }

    public override void Start()
    {
        _calls.Loader = Loader;
        _calls.ErrorDialog = ErrorDialog;
        StartTask(StartScene());
    }

    public override void Update()
    {
        if (!string.IsNullOrEmpty(Email) && isAvailableGoogleData)
        {
            CallLoginAPI();
            isAvailableGoogleData = false;
        }

        SubmitOnEnter();
        UpdateNotice();
    }

    public override void OnDestroy() => dataService?.Dispose();

    /// <summary>Appends a status line; the oldest goes once there are <see cref="MAX_MESSAGES"/>. Any thread.</summary>
    public void AddToInformation(string text)
    {
        lock (_messages)
        {
            if (_messages.Count >= MAX_MESSAGES)
            {
                _messages.RemoveAt(0);
            }

            _messages.Add(text);
        }
    }

    public void ShowLoader() => _calls.ShowLoader();

    public void HideLoader() => _calls.HideLoader();

    /// <summary>The splash fade: the screen's opacity group from 0 to 1 in about two seconds, then interactable.</summary>
    public IEnumerator DoFade()
    {
        var group = GameObject.GetComponent<OpacityGroup>()
            ?? throw new InvalidOperationException("The sign-in screen has no opacity group to fade.");
        group.Alpha = 0f;
        group.Interactable = false;
        while (group.Alpha < 1f)
        {
            group.Alpha += 0.5f * Time.DeltaTime;
            yield return null;
        }

        group.Interactable = true;
        yield return null;
    }

    private IEnumerator StartScene()
    {
        // A continue left pending by an earlier run is dropped.
        Prefs.SetInt("temprestart", 0);
        Prefs.SetInt("tempscore", 0);

        panelSplash.SetActive(true);
        StartTask(DoFade());
        panelLogin.SetActive(false);
        dataService.HandleSecurites(encryptedUri);
        yield return new WaitForSeconds(START_WAIT);

        if (serverReady?.Invoke() is { } ready)
        {
            var limit = Time.UnscaledTimeSinceStart + serverReadyLimit;
            yield return new WaitUntil(() => ready.IsCompleted || Time.UnscaledTimeSinceStart >= limit);
        }

        if (connectionProbe is not null)
        {
            connectionProbe.Enabled = true;
        }

        // A sign-in through the browser is resumed with a token renewed by its refresh token.
        var renewed = _platform.SignIn is OidcSignInService ? _platform.SignIn.SignInSilently(configuration) : null;
        if (renewed is not null)
        {
            var limit = Time.UnscaledTimeSinceStart + serverReadyLimit;
            yield return new WaitUntil(() => renewed.IsCompleted || Time.UnscaledTimeSinceStart >= limit);
        }

        ResumeOrShowLogin(renewed);
    }

    private void ResumeOrShowLogin(Task<SignInAccount>? renewed)
    {
        TblUser? user;
        try
        {
            // No user table yet (a first start) is no stored user, not a fault to log.
            user = dataService.HasTable<TblUser>() ? dataService.GetUser() : null;
        }
        catch (Exception e)
        {
            panelSplash.SetActive(false);
            DebugLog.Log(e.Message);
            panelLogin.SetActive(true);
            return;
        }

        if (user is null)
        {
            panelSplash.SetActive(false);
            panelLogin.SetActive(true);
            return;
        }

        // Resume: the stored identity, with a fresh token for it from the sign-in, as the phone's cached account gives.
        var email = user.emailid ?? string.Empty;
        var googleUid = user.gooleuserid ?? string.Empty;
        string? token = null;
        if (email.Length > 0 && googleUid.Length > 0)
        {
            token = renewed is null
                ? _platform.Accounts.IdTokenFor(configuration.WebClientId, googleUid, email, user.username)
                : renewed.IsCompletedSuccessfully && renewed.Result.UserId == googleUid ? renewed.Result.IdToken : null;
        }

        _identity = new Identity(token, user.username, email, googleUid, null);
        LocalUid = user.userid;
        GetUserTask();
    }

    /// <summary>The signed-in identity as one value.</summary>
    private sealed record Identity(string? IdToken, string? DisplayName, string? Email, string? GoogleUId, Uri? PhotoUrl)
    {
        public static readonly Identity None = new(null, null, null, null, null);
    }
}
