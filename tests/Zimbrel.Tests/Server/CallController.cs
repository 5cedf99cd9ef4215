using System.Collections;
using Zimbrel.Engine.Components;
using Zimbrel.Engine.Scenes;
using Zimbrel.Server;
using Zimbrel.Store;

namespace Zimbrel.Tests.Server;

/// <summary>
/// A scene controller as the app's three are built around the server call task: its loader, its
/// error dialog, its store handle, and handlers that read the reply the way real ones do (the
/// first error code), recording each record they were given.
/// </summary>
public sealed class CallController : Component
{
    public GameObject? Loader;
    public GameObject? ErrorDialog;
    public DataService? dataService;
    public ServerCallSettings Settings = ServerCallSettings.SignIn;

    public ServerCallTask Calls { get; private set; } = null!;

    /// <summary>(label, record) per handler run, in order; the record is null when the body did not decode.</summary>
    public List<(string Label, object? Reply)> Handled { get; } = [];

    public override void Awake()
    {
        Calls = new ServerCallTask(this, Settings, () => dataService) { Loader = Loader, ErrorDialog = ErrorDialog }
            .Route<LoginResponce>("Login", r => Handle("Login", r, () => r!.errorResult![0].errorcode))
            .Route<RegisterResponce>("Registration", r => Handle("Registration", r, () => r!.errorResult![0].errorcode));
    }

    public IEnumerator MakeApiCall(string endPoint, IEnumerable<KeyValuePair<string, string>> param, string apiName) =>
        Calls.MakeApiCall(endPoint, param, apiName);

    // Recorded first, then read as a real handler reads it: a missing record fails here.
    private void Handle(string label, object? reply, Func<int> firstErrorCode)
    {
        Handled.Add((label, reply));
        _ = firstErrorCode();
    }
}
