using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Server;
using Zimbrel.Store;
using Zimbrel.Tests.Contract;
using Zimbrel.Tests.Store;
using Zimbrel.Tests.Support;

namespace Zimbrel.Tests.Server;

/// <summary>
/// A headless runtime with one <see cref="CallController"/>, its loader and error dialog (child 0
/// a text, child 1 a retry button), and a real store file whose TblSecure row holds the base URL
/// the test points it at.
/// </summary>
public sealed class CallScene : IDisposable
{
    private readonly StoreFolder _store = new();

    public CallScene(ServerCallSettings settings, string baseUrl)
    {
        Host = new HeadlessHost();
        var runtime = Host.Runtime;
        var canvas = runtime.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<UiRect>(r => r.Stretch());
        Loader = runtime.CreateObject("Loader", canvas);
        Loader.SetActive(false);
        ErrorDialog = runtime.CreateObject("ErrorDialog", canvas);
        ErrorDialog.AddComponent<UiRect>(r => r.Stretch());
        var message = runtime.CreateObject("Message", ErrorDialog);
        message.AddComponent<UiRect>(r => r.Place(new(0.5f, 0.3f), new(0f, 0f), new(600f, 100f)));
        message.AddComponent<Label>();
        var retry = runtime.CreateObject("Retry", ErrorDialog);
        retry.AddComponent<UiRect>(r => r.Place(new(0.5f, 0.5f), new(0f, 0f), new(200f, 80f)));
        retry.AddComponent<UiImage>();
        RetryButton = retry.AddComponent<Button>();
        ErrorDialog.SetActive(false);

        Store = _store.Open();
        PointAt(baseUrl);
        Controller = runtime.CreateObject("Controller").AddComponent<CallController>(c =>
        {
            c.Loader = Loader;
            c.ErrorDialog = ErrorDialog;
            c.dataService = Store;
            c.Settings = settings;
        });
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public GameObject Loader { get; }

    public GameObject ErrorDialog { get; }

    public Button RetryButton { get; }

    public DataService Store { get; }

    public CallController Controller { get; }

    public string DialogText => ErrorDialog.GetChild(0).GetComponent<Label>()!.Text;

    /// <summary>A base URL with no listener: the network is off.</summary>
    public static string Offline => HttpStandIn.RefusedBaseUrl;

    /// <summary>Rewrites the store's TblSecure row so that it yields <paramref name="baseUrl"/>, keyed as the app keys it.</summary>
    public void PointAt(string baseUrl) => PointAt(Store, baseUrl);

    /// <summary>Gives <paramref name="store"/> the app's tables and a TblSecure row that yields <paramref name="baseUrl"/>.</summary>
    public static void PointAt(DataService store, string baseUrl)
    {
        store.CreateDB();
        store.HandleSecurites(ApiService.Encrypt(baseUrl, AppSettings.Current.Passphrase));
    }

    /// <summary>Starts a login call of <paramref name="player"/> on the controller, as the sign-in builds it.</summary>
    public void Login(ContractPlayer player, string endPoint = ServerConstants.ENDPOINT_LOGIN) =>
        Controller.StartTask(Controller.MakeApiCall(endPoint, LoginParams(player), "Login"));

    public static ApiParams LoginParams(ContractPlayer player) => new ApiParams()
        .Text(ServerConstants.FIELD_EMAIL, player.Email)
        .Text(ServerConstants.FIELD_GOOGLE_USER_ID, player.GoogleUserId);

    /// <summary>Steps frames (real time passing too) until the condition holds; false after the time limit.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10) => Host.RunUntil(condition, seconds);

    /// <summary>Steps past the call's wait and until its request has been answered and handled.</summary>
    public bool RunCall(double seconds = 10)
    {
        Host.StepSeconds(Controller.Settings.WaitSeconds + 0.05f);
        return RunUntil(() => Controller.Calls.Sending == 0, seconds);
    }

    public void Dispose()
    {
        Host.Dispose();
        _store.Dispose();
    }
}
