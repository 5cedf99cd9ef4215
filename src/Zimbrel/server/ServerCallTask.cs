using System.Collections;
using Zimbrel.Engine.Components;
using Zimbrel.Engine.Logging;
using Zimbrel.Engine.Networking;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.Tasks;
using Zimbrel.Engine.UI;
using Zimbrel.Store;

namespace Zimbrel.Server;

/// <summary>
/// The one way a scene controller calls the reward server. Each call shows the loader, waits,
/// builds the form from decrypted field names, posts it to the base URL from the store followed by
/// the decrypted endpoint, and then either shows the error dialog with a retry or decodes the reply
/// into the record of its label and runs that label's handler.
/// <para>
/// One instance per controller, made on the frame loop's thread; every routine it returns runs on
/// that thread as a task owned by the controller, so it ends (request cancelled, handler not run)
/// when the controller is destroyed. Failures inside a call are logged and never reach the loop.
/// </para>
/// </summary>
public sealed class ServerCallTask
{
    /// <summary>The log line of a network or HTTP failure, in the scenes that log one.</summary>
    public const string FAILURE_LOG = "Facing somg error.!";

    private readonly Component _controller;
    private readonly ServerCallSettings _settings;
    private readonly Func<DataService?> _store;
    private readonly Dictionary<string, Action<string>> _routes = new(StringComparer.Ordinal);

    // The retry on the dialog's button: at most one is bound, and a press removes it.
    private Button? _retryButton;
    private Action? _retry;

    /// <param name="controller">Owns the tasks; its destruction ends them.</param>
    /// <param name="settings">What this scene's calls do differently.</param>
    /// <param name="store">The controller's store handle, asked at each call (it may be opened after this is made).</param>
    public ServerCallTask(Component controller, ServerCallSettings settings, Func<DataService?> store)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(store);
        _controller = controller;
        _settings = settings;
        _store = store;
    }

    /// <summary>The overlay shown while a call runs.</summary>
    public GameObject? Loader { get; set; }

    /// <summary>Child 0 carries the label for the error text, child 1 the retry button.</summary>
    public GameObject? ErrorDialog { get; set; }

    public ServerCallSettings Settings => _settings;

    /// <summary>Requests of this controller sent and not yet answered (a submit can stay disabled meanwhile).</summary>
    public int Sending { get; private set; }

    /// <summary>
    /// Adds the row of <paramref name="apiName"/> to the routing table: its reply is decoded into a
    /// <typeparamref name="T"/> (none when the body does not decode) and handed to <paramref name="handler"/>.
    /// </summary>
    public ServerCallTask Route<T>(string apiName, Action<T?> handler)
        where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(apiName);
        ArgumentNullException.ThrowIfNull(handler);
        _routes[apiName] = body => handler(ApiService.ConvertToObject<T>(body));
        return this;
    }

    public bool Routes(string apiName) => _routes.ContainsKey(apiName);

    /// <summary>
    /// One call as a routine for the controller's <see cref="Component.StartTask"/>. The parameters
    /// are copied now, in order; a label without a route is refused here, at the caller.
    /// <paramref name="headers"/> go with the request and with every retry of it from the dialog.
    /// </summary>
    public IEnumerator MakeApiCall(string endPoint, IEnumerable<KeyValuePair<string, string>> param, string apiName,
        IReadOnlyList<KeyValuePair<string, string>>? headers = null) =>
        MakeApiCall(endPoint, param, apiName, scope: null, headers);

    /// <summary>
    /// As the other overload, for a call that belongs to <paramref name="scope"/> (a sign-in
    /// chain): every run of it, the first and each retry the error dialog starts, passes through
    /// the scope, and once the scope is over a failure of it shows no dialog.
    /// </summary>
    public IEnumerator MakeApiCall(string endPoint, IEnumerable<KeyValuePair<string, string>> param, string apiName,
        ICallScope? scope, IReadOnlyList<KeyValuePair<string, string>>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(endPoint);
        ArgumentNullException.ThrowIfNull(param);
        ArgumentNullException.ThrowIfNull(apiName);
        if (!_routes.ContainsKey(apiName))
        {
            throw new ArgumentException($"No reply handler is routed for \"{apiName}\".", nameof(apiName));
        }

        return Scoped(new Call(endPoint, param.ToList(), apiName, scope, headers?.ToList() ?? []));
    }

    /// <summary>Starts <see cref="MakeApiCall"/> on the controller.</summary>
    public TaskHandle Start(string endPoint, IEnumerable<KeyValuePair<string, string>> param, string apiName) =>
        _controller.StartTask(MakeApiCall(endPoint, param, apiName));

    public void ShowLoader() => Loader?.SetActive(true);

    public void HideLoader() => Loader?.SetActive(false);

    /// <summary>Takes the retry off the dialog's button (the player closed the dialog instead): a later press starts nothing.</summary>
    public void DropRetry() => UnbindRetry();

    /// <summary>
    /// The request a call sends, made now: field names, base URL and endpoint decrypted anew, the
    /// bearer token asked for. Throws when a constant does not decrypt or the store has no
    /// TblSecure row. The caller owns (and disposes) the request; it is not sent yet.
    /// </summary>
    public WebRequest BuildRequest(string endPoint, IReadOnlyList<KeyValuePair<string, string>> param,
        IReadOnlyList<KeyValuePair<string, string>>? headers = null)
    {
        var passphrase = AppSettings.Current.Passphrase;
        var form = new List<KeyValuePair<string, string>>(param.Count);
        foreach (var (name, value) in param)
        {
            form.Add(new KeyValuePair<string, string>(ApiService.Decrypt(name, passphrase), value));
        }

        var store = _store() ?? throw new InvalidOperationException("The scene has no open store to read the server address from.");
        var secure = store.GetSecurities();
        if (RewardServerLink.Of(_controller.Runtime) is { } server)
        {
            // The app's server may have taken a port other than the configured one: its calls follow it.
            secure = server.PointStore(store, secure);
        }

        if (secure is null)
        {
            throw new InvalidOperationException("The store holds no server address (no TblSecure row).");
        }
        var baseUrl = ApiService.Decrypt(
            ApiService.Decrypt(Required(secure.EncryptionURL2), Required(secure.DecryptionKey2)),
            Required(secure.DecryptionKey1));

        // The endpoint follows the base URL as it stands: the deployment decides where the slash goes.
        var request = WebRequest.PostForm(baseUrl + ApiService.Decrypt(endPoint, passphrase), form);
        if (_settings.BearerToken?.Invoke() is { Length: > 0 } token)
        {
            request.SetRequestHeader("Authorization", "Bearer " + token);
        }

        foreach (var (name, value) in headers ?? [])
        {
            request.SetRequestHeader(name, value);
        }

        return request;
    }

    private static string Required(string? value) =>
        value ?? throw new InvalidOperationException("The stored server address is incomplete.");

    private IEnumerator Run(Call call)
    {
        ShowLoader();
        ErrorDialog?.SetActive(false);
        yield return new WaitForSeconds(_settings.WaitSeconds);

        // A call (or its retry) before the app's own server has started, or after it failed to, starts it first.
        if (RewardServerLink.Of(_controller.Runtime) is { NeedsStart: true } server)
        {
            yield return server.StartAsync();
        }

        WebRequest request;
        try
        {
            request = BuildRequest(call.EndPoint, call.Param, call.Headers);
        }
        catch (Exception e)
        {
            Fail(e);
            yield break;
        }

        // Disposed on every way out, also when the controller's destruction ends the task mid-flight.
        using (request)
        {
            Sending++;
            try
            {
                yield return request.Send();
            }
            finally
            {
                Sending--;
            }

            try
            {
                if (request.IsNetworkError || request.IsHttpError)
                {
                    ShowFailure(request.Error ?? string.Empty, call);
                }
                else if (_settings.SkipEmptyBody && request.Text.Length == 0)
                {
                    HideLoader();
                }
                else
                {
                    _routes[call.ApiName](request.Text);
                }
            }
            catch (Exception e)
            {
                Fail(e);
            }
        }
    }

    private void Fail(Exception e)
    {
        DebugLog.Log(e.Message);
        HideLoader();
    }

    private IEnumerator Scoped(Call call) => call.Scope is { } scope ? scope.Around(Run(call)) : Run(call);

    private void ShowFailure(string error, Call call)
    {
        // Given up on already: nothing to retry, and the loader may be another call's now.
        if (call.Scope is { IsOver: true })
        {
            DebugLog.Log($"{call.ApiName}: {error} (no longer wanted, dropped)");
            return;
        }

        HideLoader();
        if (_settings.LogFailures)
        {
            DebugLog.Log(FAILURE_LOG);
        }

        if (ErrorDialog is not { } dialog)
        {
            DebugLog.LogWarning($"{call.ApiName}: {error} (the scene has no error dialog)");
            return;
        }

        dialog.SetActive(true);
        var label = dialog.GetChild(0).GetComponentInChildren<Label>(includeInactive: true)
            ?? throw new InvalidOperationException("The error dialog's child 0 has no text.");
        label.Text = RewardServerLink.Of(_controller.Runtime)?.Problem ?? error;
        var button = dialog.GetChild(1).GetComponentInChildren<Button>(includeInactive: true)
            ?? throw new InvalidOperationException("The error dialog's child 1 has no button.");
        BindRetry(button, () => _controller.StartTask(Scoped(call)));
    }

    private void BindRetry(Button button, Action startAgain)
    {
        UnbindRetry();
        _retryButton = button;
        _retry = () =>
        {
            UnbindRetry();
            if (_controller.IsAlive)
            {
                startAgain();
            }
        };
        button.OnClick.AddListener(_retry);
    }

    private void UnbindRetry()
    {
        if (_retryButton is not null && _retry is not null)
        {
            _retryButton.OnClick.RemoveListener(_retry);
        }

        _retryButton = null;
        _retry = null;
    }

    /// <summary>What one call is, kept for its retries: the same endpoint, parameters, label and scope.</summary>
    private sealed record Call(string EndPoint, List<KeyValuePair<string, string>> Param, string ApiName, ICallScope? Scope,
        List<KeyValuePair<string, string>> Headers);
}
