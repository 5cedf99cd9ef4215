using System.Collections;
using System.Globalization;
using Zimbrel.Account;
using Zimbrel.Engine.Logging;
using Zimbrel.Engine.Physics;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Server;
using Zimbrel.Store;

namespace Zimbrel.Game;

// The end of a round: best score, the continue carried across a reload, the coin claim and its
// result panel, and the controls of the end and pause panel.
public sealed partial class Stack
{
    /// <summary>Name of the game scene, reloaded for a new round.</summary>
    public const string GAME_SCENE = "Game";

    /// <summary>The hub's scene: where the result panel leads, by build index and by name.</summary>
    public const int HUB_BUILD_INDEX = 2;
    public const string HUB_SCENE = "Menu";

    /// <summary>The app's database file, shared by every store handle.</summary>
    public const string DATABASE_NAME = "StackDB.s3db";

    // Preferences that carry a round's end across scene loads.
    public const string TEMP_RESTART = "temprestart";
    public const string TEMP_SCORE = "tempscore";
    public const string AD_COUNTER = "ad_counter";

    /// <summary>The best score ever stored, and the most a round can claim.</summary>
    public const int MAX_SCORE = 100;

    public const string COIN_TEXT = "Coin : {0}";
    public const string GET_COINS = "GetCoins";

    /// <summary>Said on the end panel when there is no signed-in player to pay the round to.</summary>
    public const string NOBODY_TO_PAY = "Sign in from the hub to turn your score into coins.";

    /// <summary>Said when the player gives up on a claim the server could not be reached for.</summary>
    public const string CLAIM_NOT_SENT = "The coins for this round were not paid: the server could not be reached. The claim is sent again the next time you play.";

    /// <summary>Said when the server's answer to a claim cannot be read: whether it paid is not known.</summary>
    public const string CLAIM_UNREADABLE = "The server's answer to this claim could not be read. The claim is sent again the next time you play, and a round is never paid twice.";

    /// <summary>The header that tells the server one round's claim from another, and its retries from new rounds.</summary>
    public const string IDEMPOTENCY_KEY = "Idempotency-Key";

    /// <summary>
    /// Hours an unanswered claim is kept to be sent again; older ones are dropped unsent, since the
    /// server keeps a round's key a day and a later copy of a paid claim could be paid again.
    /// </summary>
    public const int PENDING_CLAIM_HOURS = 20;

    /// <summary>Label of the resent claims of earlier rounds, answered without the end panel.</summary>
    public const string PENDING_GET_COINS = "PendingGetCoins";

    /// <summary>Said when the server refuses a claim and gives no reason.</summary>
    public const string CLAIM_REFUSED = "The coins for this round could not be paid.";

    // Scene links of the round's end.
    public GameObject ScorePanel = null!;
    public GameObject leftCoin = null!;
    public GameObject Hscore = null!;
    public GameObject coin = null!;
    public Label highScoreText = null!;
    public GameObject Loader = null!;
    public GameObject ErrorDialog = null!;

    /// <summary>The end panel's line for what became of the claim; empty while there is nothing to say.</summary>
    public Label claimMessage = null!;

    /// <summary>The end panel's new-round control, for a round that cannot be paid.</summary>
    public GameObject again = null!;

    public DataService? dataService;
    public TblUser? user;
    public int totalTimeButtonPressed;

    private ServerCallTask _calls = null!;

    // Claims of earlier rounds sent again at the start, quietly: no loader, no dialog.
    private ServerCallTask _pendingCalls = null!;

    // This round's claim while it waits for its answer: the key its every retry sends again.
    private TblPendingClaim? _claim;
    private SilentIdToken _idToken = null!;

    // The end panel is offering the continue; a pause over it must not lose the offer.
    private bool _offerOpen;

    /// <summary>The calls of this scene; its loader and error dialog are the scene's.</summary>
    public ServerCallTask Calls => _calls;

    /// <summary>
    /// Ends the round: the best score, the panel with the tile that missed falling whole, the
    /// round counter, then the offer of a continue or, after a continued round, the claim.
    /// </summary>
    public void End()
    {
        if (Prefs.GetInt(MenuStack.SCORE) < score)
        {
            Prefs.SetInt(MenuStack.SCORE, Math.Clamp(score, 0, MAX_SCORE));
        }

        // The best score stays in view after the end, so it shows a new best at once.
        ShowHighScore();

        gameOver = true;
        endPanel.SetActive(true);
        close.SetActive(true);

        var missed = MovingTile;
        if (missed.GetComponent<Rigidbody>() is null)
        {
            missed.AddComponent<Rigidbody>();
        }

        Prefs.SetInt(AD_COUNTER, Prefs.GetInt(AD_COUNTER) + 1);

        if (Prefs.GetInt(TEMP_RESTART) == 0)
        {
            ShowRestart();
        }
        else
        {
            // A continued round: there is no second continue, the coins are claimed now.
            Prefs.SetInt(TEMP_RESTART, 0);
            Prefs.SetInt(TEMP_SCORE, 0);
            HideRestart();
        }
    }

    /// <summary>The offer: the continue and the close controls.</summary>
    public void ShowRestart()
    {
        close.SetActive(true);
        restartBtn.SetActive(true);
        play.SetActive(false);
        again.SetActive(false);
        _offerOpen = true;
    }

    /// <summary>Takes the controls off the end panel and claims the round's coins.</summary>
    public void HideRestart()
    {
        close.SetActive(false);
        restartBtn.SetActive(false);
        play.SetActive(false);
        _offerOpen = false;
        GetSpinParams();
    }

    /// <summary>
    /// The coin claim: a round of score 0 has nothing to claim and starts a new round at once;
    /// without a signed-in player the panel says so and offers a new round.
    /// </summary>
    public void GetSpinParams()
    {
        if (score == 0)
        {
            OnButtonClick(GAME_SCENE);
            return;
        }

        if (user is not { emailid: { Length: > 0 } email, gooleuserid: { Length: > 0 } googleUserId })
        {
            SayOnEndPanel(NOBODY_TO_PAY);
            return;
        }

        _claim ??= new TblPendingClaim
        {
            ClaimKey = Guid.NewGuid().ToString("N"),
            Email = email,
            GoogleUserId = googleUserId,
            Score = Math.Clamp(score, 0, MAX_SCORE),
            EndedAt = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
        };
        KeepPending(_claim);
        StartTask(_calls.MakeApiCall(ServerConstants.ENDPOINT_GET_COINS, ClaimParams(_claim), GET_COINS, ClaimHeaders(_claim)));
    }

    private static ApiParams ClaimParams(TblPendingClaim claim) => new ApiParams()
        .Text(ServerConstants.FIELD_EMAIL, claim.Email)
        .Text(ServerConstants.FIELD_GOOGLE_USER_ID, claim.GoogleUserId)
        .Number(ServerConstants.FIELD_SCORE, claim.Score);

    private static KeyValuePair<string, string>[] ClaimHeaders(TblPendingClaim claim) => [new(IDEMPOTENCY_KEY, claim.ClaimKey)];

    // A claim the store cannot keep is still sent; only a restart before its answer would lose it.
    private void KeepPending(TblPendingClaim claim)
    {
        try
        {
            dataService?.SavePendingClaim(claim);
        }
        catch (Exception e)
        {
            DebugLog.LogWarning("Stack: the claim could not be kept for a retry: " + e.Message);
        }
    }

    private void ForgetPending(string claimKey)
    {
        try
        {
            dataService?.DeletePendingClaim(claimKey);
        }
        catch (Exception e)
        {
            DebugLog.LogWarning("Stack: an answered claim could not be forgotten: " + e.Message);
        }
    }

    /// <summary>
    /// Sends again, once per start of the game scene, the claims of earlier rounds of this player
    /// that never had a readable answer (the app was closed meanwhile, or the dialog given up on),
    /// each with its own key: the server pays a round it never saw and answers one it paid with
    /// its first reply. A claim still unanswered stays for the next start.
    /// </summary>
    private void ResendPendingClaims()
    {
        if (dataService is not { } store || user is not { gooleuserid: { Length: > 0 } googleUserId })
        {
            return;
        }

        List<TblPendingClaim> pending;
        try
        {
            store.DropPendingClaimsBefore(DateTimeOffset.UtcNow.AddHours(-PENDING_CLAIM_HOURS).ToUnixTimeSeconds());
            pending = store.PendingClaims(googleUserId);
        }
        catch (Exception e)
        {
            DebugLog.LogWarning("Stack: the unanswered claims could not be read: " + e.Message);
            return;
        }

        foreach (var claim in pending)
        {
            var label = PENDING_GET_COINS + ":" + claim.ClaimKey;
            _pendingCalls.Route<CoinResult>(label, reply => OnPendingClaim(claim, reply));
            StartTask(_pendingCalls.MakeApiCall(ServerConstants.ENDPOINT_GET_COINS, ClaimParams(claim), label, ClaimHeaders(claim)));
        }
    }

    private void OnPendingClaim(TblPendingClaim claim, CoinResult? reply)
    {
        var answer = ClaimAnswer.Read(reply);
        if (answer is null)
        {
            DebugLog.Log("GetCoins: the answer to an earlier round's claim could not be read; it is sent again at the next start.");
            return;
        }

        // The balance is left alone: a claim the server had paid is answered with its first reply,
        // whose balance may be older than the one shown now. The next claim or the hub brings it.
        ForgetPending(claim.ClaimKey);
        DebugLog.Log(answer.Paid is null
            ? $"GetCoins: an earlier round's claim was refused ({answer.Code}): {answer.Message}"
            : "GetCoins: an earlier round's claim is paid.");
    }

    /// <summary>One server call of this scene (loader, wait, post, reply routed by its label).</summary>
    public IEnumerator MakeApiCall(string endPoint, IEnumerable<KeyValuePair<string, string>> param, string apiName) =>
        _calls.MakeApiCall(endPoint, param, apiName);

    /// <summary>The result panel's control: back to the hub.</summary>
    public void HideScorePanel()
    {
        ScorePanel.SetActive(false);
        play.SetActive(true);

        // A pause over the result panel must not carry into the hub, whose waits run on scaled time.
        Time.TimeScale = 1f;
        Scenes.Load(HUB_BUILD_INDEX);
    }

    /// <summary>
    /// Action of the <see cref="play"/> control: leaves the pause. A round that has ended goes
    /// back to where it was paused: the offer with its controls, or the claim under way.
    /// </summary>
    public void ResumeGame()
    {
        Time.TimeScale = 1f;
        if (!gameOver)
        {
            endPanel.SetActive(false);
            return;
        }

        play.SetActive(false);
        if (_offerOpen)
        {
            close.SetActive(true);
            restartBtn.SetActive(true);
        }
    }

    /// <summary>Action of a scene-change control.</summary>
    public void OnButtonClick(string sceneName)
    {
        Time.TimeScale = 1f;
        Scenes.Load(sceneName);
    }

    /// <summary>Action of the <see cref="restartBtn"/> control: counts the press and asks for the video.</summary>
    public void RestartGame()
    {
        totalTimeButtonPressed++;
        ShowRewardedVideo();
    }

    public void ShowLoader() => _calls.ShowLoader();

    public void HideLoader() => _calls.HideLoader();

    // The scene start's share of the round's end: the store, the balance and a carried score.
    private void StartRoundEnd()
    {
        // The sign-in's token proves who claims; asked for silently at the start, it is there by the round's end.
        _idToken = new SilentIdToken(Runtime);
        // An empty claim reply is an answer that cannot be read, and the panel must say so.
        var settings = ServerCallSettings.Game with { BearerToken = () => _idToken.Current, SkipEmptyBody = false };
        _calls = new ServerCallTask(this, settings, () => dataService)
        {
            Loader = Loader,
            ErrorDialog = ErrorDialog,
        }.Route<CoinResult>(GET_COINS, OnGetCoins);
        _pendingCalls = new ServerCallTask(this, settings, () => dataService);

        user = ReadUser();
        ShowCoins();
        claimMessage.Text = string.Empty;
        again.SetActive(false);

        if (Prefs.GetInt(TEMP_RESTART) == 1)
        {
            score = Prefs.GetInt(TEMP_SCORE);
            scoreText.Text = ScoreTexts.Of(score);
            Prefs.SetInt(TEMP_SCORE, 0);
        }

        ResendPendingClaims();
    }

    private void ShowHighScore() =>
        highScoreText.Text = string.Format(CultureInfo.InvariantCulture, MenuStack.HIGH_SCORE_TEXT, Prefs.GetInt(MenuStack.SCORE));

    private void OnGetCoins(CoinResult? reply)
    {
        try
        {
            var answer = ClaimAnswer.Read(reply);
            if (answer is null)
            {
                // Whether the round was paid is not known: it stays pending, to be sent again.
                DebugLog.Log("GetCoins: the answer could not be read.");
                endPanel.SetActive(true);
                SayOnEndPanel(CLAIM_UNREADABLE);
                return;
            }

            if (_claim is { } claim)
            {
                ForgetPending(claim.ClaimKey);
            }

            if (answer.Paid is { } paid)
            {
                var store = dataService ?? throw new InvalidOperationException("The game has no store to keep the balance in.");
                store.UpdateCoin(paid.Balance);
                ShowRoundPaid(paid.Coins);
            }
            else
            {
                // A refused claim says why, rather than leaving the player at a silent panel.
                DebugLog.Log($"GetCoins refused ({answer.Code}): {answer.Message}");
                endPanel.SetActive(true);
                SayOnEndPanel(string.IsNullOrWhiteSpace(answer.Message) ? CLAIM_REFUSED : answer.Message);
            }

            user = dataService?.GetUser();
            ShowCoins();
        }
        catch (Exception e)
        {
            DebugLog.Log(e.Message);
        }
        finally
        {
            HideLoader();
        }
    }

    // The "Round paid" panel: the round's score and the coins it earned. The top row and the best
    // score stay as during play; the big score digits give way to the card, which shows the score.
    private void ShowRoundPaid(string coins)
    {
        scoreText.GameObject.SetActive(false);
        ScorePanel.SetActive(true);
        var card = ScorePanel.GetChild(1).GetChild(0);
        LabelOf(card.GetChild(1)).Text = score.ToString(CultureInfo.InvariantCulture);
        LabelOf(card.GetChild(3)).Text = coins;
    }

    /// <summary>The claim's error dialog was closed without a retry: the round stays unpaid, and the panel says so.</summary>
    public void ClaimDialogClosed() => SayOnEndPanel(CLAIM_NOT_SENT);

    // The end panel with no claim to wait for: the reason, and a new round as the way on.
    private void SayOnEndPanel(string message)
    {
        claimMessage.Text = message;
        again.SetActive(true);
    }

    private void ShowCoins()
    {
        var text = coin.GetComponentInChildren<Label>(includeInactive: true)
            ?? throw new InvalidOperationException("Stack: the coin display has no text.");
        text.Text = string.Format(CultureInfo.InvariantCulture, COIN_TEXT, user?.finalbalace ?? 0);
    }

    // Started straight into the game (a demo, a CI run) the store may hold no tables yet: the
    // round plays without a player.
    private TblUser? ReadUser()
    {
        try
        {
            return dataService?.GetUser();
        }
        catch (Exception e)
        {
            DebugLog.Log("Stack: no signed-in player: " + e.Message);
            return null;
        }
    }

    private DataService? OpenStore()
    {
        try
        {
            return new DataService(DATABASE_NAME, Runtime.Folders);
        }
        catch (Exception e)
        {
            DebugLog.LogError("Stack: the store could not be opened: " + e.Message);
            return null;
        }
    }

    private static Label LabelOf(GameObject o) =>
        o.GetComponent<Label>() ?? throw new InvalidOperationException($"Stack: '{o.Name}' has no text.");
}
