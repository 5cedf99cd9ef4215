using System.Collections;
using Zimbrel.Engine.Logging;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Account;

// Keeping the two chains of a resume from undoing each other, and the way out when a chain
// stops without reaching the hub. Frame loop's thread only.
//
// On a resume the task-state chain and the login chain run side by side. Every call belongs to
// the chain that was current when it started; a login reply resets the store and starts a new
// chain, so replies of calls started before it are dropped instead of writing into (or loading
// the hub over) the fresh store. Once "Menu" is asked for, no reply changes anything.
public sealed partial class GoogleSignInHelper
{
    public const string LOGIN = "Login";
    public const string REGISTRATION = "Registration";
    public const string GET_USER_TASK = "GetUserTask";
    public const string GET_ADS = "GetAds";

    public const string STUCK_TEXT = "We could not load your account just now.";
    public const string REGISTRATION_FAILED = "Registration did not go through. Please try again.";

    // The dialog of a stopped chain: a message, a retry and the way back to the login panel.
    public GameObject StuckDialog = null!;
    public Label StuckMessage = null!;
    public Button StuckRetry = null!;
    public Button StuckBack = null!;

    private int _chain;
    private int? _replyChain;
    private Action? _stuckRetry;

    /// <summary>Retries what stopped, from the stuck dialog.</summary>
    public void RetryStuck()
    {
        var retry = _stuckRetry;
        _stuckRetry = null;
        StuckDialog.SetActive(false);
        retry?.Invoke();
    }

    /// <summary>
    /// Leaves a stopped chain for the login panel: calls still under way are dropped, the identity
    /// is forgotten and the hand-off armed again, so the next sign-in logs in afresh.
    /// </summary>
    public void BackToLogin()
    {
        NewChain();
        _calls.DropRetry();
        _stuckRetry = null;
        _identity = Identity.None;
        LocalUid = 0;
        isAvailableGoogleData = true;
        HideLoader();
        ErrorDialog.SetActive(false);
        panelSplash.SetActive(false);
        panelRegistration.SetActive(false);
        panelLogin.SetActive(true);
    }

    /// <summary>
    /// The error dialog's close mark: what was under way is given up and the login panel shown,
    /// as by <see cref="BackToLogin"/>, so the next sign-in logs in afresh (after a lost
    /// registration reply the login then finds the player registered, or shows the form again).
    /// </summary>
    public void ErrorDialogClosed() => BackToLogin();

    /// <summary>Shows the stuck dialog with the server's words (or ours) and what its retry repeats.</summary>
    private void ShowStuck(string? serverMessage, Action retry)
    {
        HideLoader();
        _stuckRetry = retry;
        StuckMessage.Text = string.IsNullOrWhiteSpace(serverMessage) ? STUCK_TEXT : serverMessage;
        StuckDialog.SetActive(true);
    }

    private void RegistrationFailed()
    {
        txtMsgWrapper.SetActive(true);
        txtMsg.Text = REGISTRATION_FAILED;
        btnSubmit.Interactable = IsMobileNumber(txtMobileNumber.Text);
    }

    private void NewChain()
    {
        _chain++;
        _stuckRetry = null;
        StuckDialog.SetActive(false);
    }

    /// <summary>True (and a log line) when the reply being handled is of an earlier chain, or the hub is already on its way.</summary>
    private bool Superseded(string apiName)
    {
        if (!MenuRequested && (_replyChain is not { } chain || chain == _chain))
        {
            return false;
        }

        DebugLog.Log(apiName + " reply of an earlier sign-in dropped.");
        return true;
    }

    /// <summary>
    /// A handler that cannot read its reply stops there, as every handler does, but leaves the
    /// player a way on instead of a bare splash: <paramref name="wayOut"/> runs after the failure
    /// is logged and the loader hidden.
    /// </summary>
    private Action<T?> Guarded<T>(Action<T?> handler, Action wayOut)
        where T : class =>
        reply =>
        {
            try
            {
                handler(reply);
            }
            catch (Exception e)
            {
                // Handlers return before reading a reply of an earlier chain, so this reply was
                // current; a login reply may have begun the new chain itself before it failed.
                DebugLog.Log(e.Message);
                HideLoader();
                if (!MenuRequested)
                {
                    wayOut();
                }
            }
        };

    /// <summary>One chain as the call task sees it: its calls' replies are marked as of it, and it is over once a newer one began or the hub is on its way.</summary>
    private sealed class Chain(GoogleSignInHelper owner, int chain) : Server.ICallScope
    {
        public bool IsOver => owner.MenuRequested || owner._chain != chain;

        public IEnumerator Around(IEnumerator run) => owner.InChain(run, chain);
    }

    /// <summary>Runs a call's routine with its replies marked as of <paramref name="chain"/>.</summary>
    private IEnumerator InChain(IEnumerator call, int chain)
    {
        // Disposing this routine (task stopped, controller gone) disposes the call's, which releases its request.
        using var owned = call as IDisposable;
        while (true)
        {
            _replyChain = chain;
            bool more;
            try
            {
                more = call.MoveNext();
            }
            finally
            {
                _replyChain = null;
            }

            if (!more)
            {
                yield break;
            }

            yield return call.Current;
        }
    }
}
