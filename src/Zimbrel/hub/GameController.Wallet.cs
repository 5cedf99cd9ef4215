using System.Globalization;
using Zimbrel.Engine.Logging;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.Tasks;
using Zimbrel.Engine.UI;
using Zimbrel.Server;

namespace Zimbrel.Hub;

// The wallet's withdraw page: payout plans by wallet type, the KYC and balance checks, the withdrawal.
// Wallet layout by child position: 0 the tabs (0 withdraw, 1 history), 1 the withdraw page, 2 the
// history page. Withdraw page: 0 the plan drop-down, 1 the KYC field, 2 the withdraw button,
// 3 the balance (0) and message (1) lines, 4 the wallet selector (0 Paytm, 2 PayPal).
public sealed partial class GameController
{
    public const string PAYTM = "paytm";
    public const string PAYPAL = "paypal";
    public const string ENTER_KYC = "Enter KYC Details";
    public const string NOT_ENOUGH_COINS = "Not Enough Coins";
    public const string PAYTM_PLACEHOLDER = "Enter Paytm KYC Mobile Number";
    public const string PAYPAL_PLACEHOLDER = "Enter PayPal KYC Email ID";

    /// <summary>What the chosen plan pays out; {0} is the server's amount.</summary>
    public const string PAYOUT_TEXT = "Pays out {0}";

    /// <summary>The withdraw page's payout line (optional).</summary>
    public Label? PlanPayout;

    /// <summary>0: withdraw page with Paytm; 1: withdraw page (as a wallet type: PayPal); 2: history page.</summary>
    public int WalletPage;

    /// <summary>The plans of the last successful GetPlans reply, in reply order.</summary>
    public List<lstOfPlans> result = [];

    public Sprite select = null!;
    public Sprite noselect = null!;

    // The withdrawal on its way, so the submit stays disabled until it has ended.
    private TaskHandle? _withdrawal;

    // A plan fetch sent and not answered yet: a failure dialog closed without its retry undoes the
    // page's fetched mark, so the next opening asks again.
    private bool _plansAwaited;

    private GameObject WithdrawPage => Wallet.GetChild(1);

    private GameObject HistoryPage => Wallet.GetChild(2);

    private Button WithdrawTab => Control<Button>(Wallet.GetChild(0).GetChild(0));

    private Button HistoryTab => Control<Button>(Wallet.GetChild(0).GetChild(1));

    /// <summary>The plan drop-down; its child 0 is the caption.</summary>
    public Dropdown PlanDropdown => Control<Dropdown>(WithdrawPage.GetChild(0));

    /// <summary>The KYC field; child 0 its placeholder, child 1 the typed text.</summary>
    public TextInput KycField => Control<TextInput>(WithdrawPage.GetChild(1));

    public Button WithdrawButton => Control<Button>(WithdrawPage.GetChild(2));

    public Label BalanceLine => Control<Label>(WithdrawPage.GetChild(3).GetChild(0));

    public Label MessageLine => Control<Label>(WithdrawPage.GetChild(3).GetChild(1));

    public Button PaytmOption => Control<Button>(WithdrawPage.GetChild(4).GetChild(0));

    public Button PayPalOption => Control<Button>(WithdrawPage.GetChild(4).GetChild(2));

    private Label Caption => Control<Label>(PlanDropdown.GameObject.GetChild(0));

    private Label KycText => Control<Label>(KycField.GameObject.GetChild(1));

    /// <summary>Opens the wallet on its withdraw page.</summary>
    public void WalletPanel()
    {
        OpenPanel(Wallet);

        // Bound afresh on each opening, so a press runs its operation once however often the panel opened.
        Rebind(WithdrawTab, OpenWithdrawPanel);
        Rebind(HistoryTab, OpenHistoryPanel);
        Rebind(PaytmOption, () => SelectWalletType(0));
        Rebind(PayPalOption, () => SelectWalletType(1));
        OpenWithdrawPanel();
    }

    public void OpenWithdrawPanel()
    {
        Guarded(LoadWalletNativeAd);
        Guarded(HideWalletBanner);
        HistoryPage.SetActive(false);
        WithdrawPage.SetActive(true);

        // Without a plan list (none received yet) the page has nothing to offer: ask whatever the wallet type.
        if (WalletPage != 1 || result.Count == 0)
        {
            WalletPage = 1;
            ShowLoader();
            _plansAwaited = true;
            GetPlanParams();
        }
    }

    public void GetPlanParams() => StartTask(MakeApiCall(ServerConstants.ENDPOINT_GET_PLANS, new ApiParams(), "GetPlans"));

    public void SelectWalletType(int page)
    {
        WalletPage = page;
        Control<UiImage>(PaytmOption.GameObject).Sprite = page == 0 ? select : noselect;
        Control<UiImage>(PayPalOption.GameObject).Sprite = page == 0 ? noselect : select;
        KycField.Text = string.Empty;
        Control<Label>(KycField.GameObject.GetChild(0)).Text = page == 0 ? PAYTM_PLACEHOLDER : PAYPAL_PLACEHOLDER;
        SetPlans();
    }

    public void SetPlans()
    {
        var dropdown = PlanDropdown;
        dropdown.ClearOptions();
        var wanted = WalletPage == 0 ? PAYTM : PAYPAL;
        var options = new List<string>();
        foreach (var plan in result)
        {
            if (string.Equals(plan.paymenttype, wanted, StringComparison.Ordinal))
            {
                options.Add(plan.plancoin ?? string.Empty);
            }
        }

        dropdown.AddOptions(options);
        dropdown.OnValueChanged.RemoveListener(ShowPayout);
        dropdown.OnValueChanged.AddListener(ShowPayout);
        ShowPayout(dropdown.Value);
        BalanceLine.Text = Coins(user);
        MessageLine.Text = string.Empty;
        WithdrawButton.OnClick.RemoveAllListeners();
        WithdrawButton.OnClick.AddListener(WithdrawCoins);
    }

    /// <summary>The withdraw button: the KYC detail, a chosen plan and the balance are checked, in that order.</summary>
    public void WithdrawCoins()
    {
        // A second press while the first withdrawal is on its way sends nothing.
        if (WithdrawalUnderWay)
        {
            return;
        }

        MessageLine.Text = string.Empty;
        if (KycText.Text.Length == 0)
        {
            MessageLine.Text = ENTER_KYC;
            return;
        }

        var caption = Caption.Text;
        if (caption.Length == 0)
        {
            return;
        }

        if (!int.TryParse(caption, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var coins))
        {
            DebugLog.LogWarning($"GameController: the plan \"{caption}\" is not a number of coins.");
            return;
        }

        if ((user?.finalbalace ?? 0) >= coins)
        {
            ShowLoader();
            GetWithdrawParams();
        }
        else
        {
            MessageLine.Text = NOT_ENOUGH_COINS;
        }
    }

    public void GetWithdrawParams()
    {
        var planId = ChosenPlan() is { } plan
            ? int.Parse(plan.planid ?? string.Empty, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)
            : 0;
        var form = ApiParams.ForAccount(user?.emailid, user?.gooleuserid)
            .Number(ServerConstants.FIELD_PLAN_ID, planId)
            .Text(ServerConstants.FIELD_MOBILE_NUMBER, KycText.Text);
        _withdrawal = StartTask(MakeApiCall(ServerConstants.ENDPOINT_WITHDRAW_COINS, form, "WithdrawCoins"));
        WithdrawButton.Interactable = false;
    }

    /// <summary>The first plan of the chosen wallet type whose coins the drop-down's caption shows, or none.</summary>
    private lstOfPlans? ChosenPlan()
    {
        var wanted = WalletPage != 0 ? PAYPAL : PAYTM;
        var caption = Caption.Text;
        foreach (var plan in result)
        {
            if (plan.paymenttype == wanted && plan.plancoin == caption)
            {
                return plan;
            }
        }

        return null;
    }

    // The payout of the plan on the caption, as the server words it; a bare number is a Paytm
    // plan's rupees.
    private void ShowPayout(int option)
    {
        if (PlanPayout is not { } line)
        {
            return;
        }

        var amount = ChosenPlan()?.rupess?.Trim();
        line.Text = string.IsNullOrEmpty(amount) ? string.Empty
            : Format(PAYOUT_TEXT, WalletPage == 0 && decimal.TryParse(amount, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out _) ? "Rs " + amount : amount);
    }

    /// <summary>True from the withdrawal's send until its call has ended (and while its retry is offered).</summary>
    public bool WithdrawalUnderWay => _withdrawal is { IsRunning: true } || (!WithdrawButton.Interactable && ErrorDialog.ActiveSelf);

    private void OnGetPlans(GetPlansResponce? reply)
    {
        _plansAwaited = false;
        Handled(reply, OnPlans);
    }

    private void OnPlans(GetPlansResponce reply)
    {
        if (!IsSuccess(reply.errorResult))
        {
            return;
        }

        if (reply.result is not { Count: > 0 } plans)
        {
            throw new InvalidDataException("The GetPlans reply holds no plan.");
        }

        result = plans;
        SelectWalletType(0);
        HideLoader();
    }

    private void OnWithdrawCoins(WithdrawResponce reply)
    {
        HideLoader();
        var accepted = IsSuccess(reply.errorResult);
        if (accepted)
        {
            var wallet = reply.walletEntity is { Count: > 0 } entities
                ? entities[0]
                : throw new InvalidDataException("The WithdrawCoins reply holds no wallet.");
            dataService.UpdateCoin(wallet.walletamount);
        }

        user = dataService.GetUser();
        BalanceLine.Text = Coins(user);
        ShowCoins();

        // A refusal says why in the server's words; an acceptance shows in the balance.
        MessageLine.Text = accepted ? string.Empty : reply.errorResult![0].errormsg ?? string.Empty;
        KycField.Text = string.Empty;
    }

    // The plan fetch failed and its dialog went without a retry: Paytm chosen over the plans held
    // (if any), and the page no longer counts as fetched.
    private void PlansAbandoned()
    {
        if (!_plansAwaited)
        {
            return;
        }

        _plansAwaited = false;
        SelectWalletType(0);
    }

    // The submit comes back once the withdrawal has ended and no retry of it is offered.
    private void UpdateWithdrawButton()
    {
        if (!WithdrawButton.Interactable && _withdrawal is not { IsRunning: true } && !ErrorDialog.ActiveSelf)
        {
            WithdrawButton.Interactable = true;
        }
    }

    private static void Rebind(Button button, Action action)
    {
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    private static T Control<T>(GameObject o)
        where T : Engine.Components.Component =>
        o.GetComponent<T>() ?? throw new InvalidOperationException($"GameController: '{o.Name}' has no {typeof(T).Name}.");

    // Advert steps never stop a page change: their failures only go to the log.
    private static void Guarded(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            DebugLog.Log(e.Message);
        }
    }
}
