using System.Globalization;
using Zimbrel.Engine.Scenes;
using Zimbrel.Platform;
using Zimbrel.Server;
using Zimbrel.Share;
using Zimbrel.Ui;

namespace Zimbrel.Hub;

// The reward table, the coin refresh and the invitation.
public sealed partial class GameController
{
    /// <summary>The invitation; {0} is the player's referral code, {1} the store page link.</summary>
    public const string INVITE_TEXT = "Zimbrel, Enter my referral code {0} Click here {1}";

    /// <summary>The balance line on the reward table; {0} is the balance.</summary>
    public const string SCORE_BALANCE = "Your balance: {0} coins";

    /// <summary>The reward table's balance line, which a coin refresh updates (optional).</summary>
    public Engine.UI.Label? ScoreBalance;

    /// <summary>The reward table's row template: child 0's child 0 is the band, child 1's child 0 the coins.</summary>
    public GameObject ScoreElement = null!;

    /// <summary>The reward table's rows: child 0 of child 2 of the score panel's child 1.</summary>
    public GameObject RewardRows => ScorePanel.GetChild(1).GetChild(2).GetChild(0);

    public void ShowScorePanel()
    {
        Clear(RewardRows);
        OpenPanel(ScorePanel);
        ShowScoreBalance(user?.finalbalace ?? 0);
        foreach (var band in dataService.GetRewards())
        {
            var row = Runtime.Instantiate(ScoreElement, RewardRows);
            row.Transform.LocalScale = System.Numerics.Vector3.One;
            Control<Engine.UI.Label>(row.GetChild(0).GetChild(0)).Text =
                band.min.ToString(CultureInfo.InvariantCulture) + " - " + band.max.ToString(CultureInfo.InvariantCulture);
            Control<Engine.UI.Label>(row.GetChild(1).GetChild(0)).Text = band.coin.ToString(CultureInfo.InvariantCulture);
            row.SetActive(true);
        }
    }

    /// <summary>Removes every child of <paramref name="container"/> (every list of the hub is emptied this way).</summary>
    public void Clear(GameObject container) => RowList.Clear(container);

    /// <summary>The coin refresh: the balance asked for afresh.</summary>
    public void UpdateCoin()
    {
        var form = ApiParams.ForAccount(user?.emailid, user?.gooleuserid);
        StartTask(MakeApiCall(ServerConstants.ENDPOINT_GET_USER_TASK, form, "UpdateCoinValue"));
    }

    /// <summary>Shares the invitation with the player's referral code and the store page link.</summary>
    public void InviteUserAndEarn()
    {
        user = dataService.GetUser();
        var text = string.Format(CultureInfo.InvariantCulture, INVITE_TEXT, user?.refalcode ?? string.Empty, ShareTexts.StorePageLink);
        PlatformServices.Of(Runtime).ShareSheet.Open(new ShareRequest(null, string.Empty, text));
    }

    private void OnUpdateCoinValue(GetUserTaskResponce reply)
    {
        HideLoader();
        if (!IsSuccess(reply.errorResult))
        {
            return;
        }

        var wallet = reply.walletEntity is { Count: > 0 } entities
            ? entities[0]
            : throw new InvalidDataException("The UpdateCoinValue reply holds no wallet.");
        txtCoin.Text = wallet.walletamount.ToString(CultureInfo.InvariantCulture);
        dataService.UpdateCoin(wallet.walletamount);
        user = dataService.GetUser();
        ShowScoreBalance(wallet.walletamount);
    }

    private void ShowScoreBalance(int coins)
    {
        if (ScoreBalance is { } line)
        {
            line.Text = Format(SCORE_BALANCE, coins);
        }
    }
}
