using System.Numerics;
using Zimbrel.Ads;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Hub;
using Zimbrel.Ui;

namespace Zimbrel.Scenes.Menu;

/// <summary>
/// The wallet panel. Its children keep the positions the hub controller reads: 0 the tabs
/// (withdraw, history), 1 the withdraw page, 2 the history page (<see cref="HistoryPageBuilder"/>);
/// the header stays last. The withdraw page: 0 the plan drop-down (caption child 0), 1 the KYC
/// field (placeholder child 0, text child 1), 2 the withdraw button, 3 the balance and message
/// lines, 4 the wallet selector (Paytm child 0, PayPal child 2), then captions and the native advert card.
/// </summary>
public static class WalletPanelBuilder
{
    public const float TABS_TOP = Theme.HeaderHeight + Theme.SpaceM;
    public const float TABS_HEIGHT = 84f;

    /// <summary>Top of the pages, below the header and the tabs (reference pixels).</summary>
    public const float PAGE_TOP = TABS_TOP + TABS_HEIGHT + Theme.SpaceM;

    public const float WIDTH = 640f;

    public static WalletPanel Build(GameObject canvas, Func<bool> mainScreenShown)
    {
        var panel = Widgets.Panel(canvas, "Wallet", "Wallet", withBack: false);
        var wallet = panel.Root;

        var tabs = Widgets.Element(wallet, "Tabs");
        tabs.AddComponent<UiImage>(i =>
        {
            i.Color = Theme.Line;
            i.CornerRadius = TABS_HEIGHT / 2f;
        }).AtTop(TABS_TOP, new Vector2(WIDTH, TABS_HEIGHT));
        Tab(tabs, "btnWithdrawTab", "Withdraw", Icon.Wallet, -1f);
        Tab(tabs, "btnHistoryTab", "History", Icon.History, 1f);

        var withdraw = BuildWithdrawPage(wallet, mainScreenShown);
        var history = HistoryPageBuilder.Build(wallet, mainScreenShown);

        // The chosen tab white with blue ink, the other one flat on the grey bar.
        tabs.AddComponent<TabBar>(t =>
        {
            t.Pages = [withdraw.Page, history.Page];
            t.MarkedFill = Theme.Surface;
            t.MarkedInk = Theme.Primary;
        });
        wallet.SetActive(false);
        return new WalletPanel(wallet, withdraw, history);
    }

    private static WithdrawPage BuildWithdrawPage(GameObject wallet, Func<bool> mainScreenShown)
    {
        var page = Page(wallet, "WithdrawPage");

        // 0: the plan drop-down; 1: the KYC field; 2: the withdraw button.
        var plans = Widgets.Dropdown(page, "PlanDropdown").AtTop(345f, new Vector2(WIDTH, Theme.FieldHeight));
        var kyc = Widgets.TextField(page, "KycField", string.Empty).AtTop(495f, new Vector2(WIDTH, Theme.FieldHeight));
        kyc.CharacterLimit = 64;
        var submit = Widgets.Button(page, "btnWithdraw", "Withdraw", ButtonKind.Accent, Icon.Check).AtTop(645f, new Vector2(WIDTH, Theme.ButtonHeight));

        // 3: the balance line (0), its own card, and the message line (1) under the KYC field.
        var lines = Widgets.Element(page, "Lines");
        lines.GetComponent<UiRect>()!.Stretch();
        var balanceCard = Widgets.Card(lines, "Balance").AtTop(0f, new Vector2(WIDTH, 120f));
        var balance = balanceCard.GameObject.AddComponent<Label>(l =>
        {
            l.Text = "0";
            l.FontSize = 60f;
            l.Bold = true;
            l.Color = Theme.Ink;
            l.Alignment = TextAlign.MiddleLeft;
            l.WordWrap = false;
            l.Padding = new Insets(124f, 0f, 150f, 0f);
        });
        Widgets.Icon(balanceCard.GameObject, "Coin", Icon.Coin, size: 76f).At(new Vector2(0f, 0.5f), new Vector2(66f, 0f), new Vector2(76f, 76f));
        Widgets.Text(balanceCard.GameObject, "Caption", "coins", Theme.LabelSize, Theme.InkMuted, bold: true, TextAlign.MiddleRight)
            .At(new Vector2(1f, 0.5f), new Vector2(-100f, 0f), new Vector2(150f, 50f));
        var message = Widgets.Text(lines, "Message", string.Empty, Theme.LabelSize, Theme.Danger, bold: true).AtTop(592f, new Vector2(WIDTH, 48f));
        message.RichText = false;

        // 4: the wallet selector: Paytm, the caption, PayPal.
        var selector = Widgets.Element(page, "WalletType");
        selector.GetComponent<UiRect>()!.AtTop(140f, new Vector2(WIDTH, 150f));
        var paytm = Option(selector, "btnPaytm", "Paytm", -1f);
        Caption(selector, "Caption", "Pay out to", 0f);
        var paypal = Option(selector, "btnPayPal", "PayPal", 1f);

        // Later children: the captions of the fields, the form, the native advert card.
        Caption(page, "PlanCaption", "Plan (coins)", 303f);
        Caption(page, "KycCaption", "Payment account", 453f);

        // What the chosen plan pays, on the plan caption's line, right-aligned.
        var payout = Widgets.Text(page, "Payout", string.Empty, Theme.CaptionSize, Theme.Success, bold: true, TextAlign.MiddleRight)
            .AtTop(303f, new Vector2(WIDTH - 16f, 40f));
        payout.RichText = false;
        page.AddComponent<UiForm>(f => f.SubmitButton = submit);
        var nativeAd = NativeAdCardBuilder.Build(page, mainScreenShown).AtTop(765f, new Vector2(WIDTH, 200f));

        return new WithdrawPage(page, plans, kyc, submit, balance, message, paytm, paypal, nativeAd.GameObject, payout);
    }

    internal static GameObject Page(GameObject wallet, string name)
    {
        var page = Widgets.Element(wallet, name);
        page.GetComponent<UiRect>()!.Fill(0f, PAGE_TOP, 0f, 0f);
        return page;
    }

    private static void Caption(GameObject parent, string name, string text, float top) =>
        Widgets.Text(parent, name, text, Theme.CaptionSize, Theme.InkMuted, bold: true, TextAlign.MiddleLeft)
            .AtTop(top, new Vector2(WIDTH - 16f, 40f));

    // A wallet option: its own image is the card picture (select or noselect) with the radio mark.
    private static Button Option(GameObject selector, string name, string caption, float side)
    {
        var o = Widgets.Element(selector, name);
        o.AddComponent<UiImage>(i => i.Sprite = HubIcons.NoSelectIcon);
        var button = o.AddComponent<Button>();
        button.At(new Vector2(0.5f, 1f), new Vector2(side * (HubIcons.OPTION_WIDTH + Theme.SpaceM) / 2f, -HubIcons.OPTION_HEIGHT / 2f), new Vector2(HubIcons.OPTION_WIDTH, HubIcons.OPTION_HEIGHT));
        var label = Widgets.Text(o, "Text", caption, Theme.HeadingSize, Theme.Ink, bold: true, TextAlign.MiddleLeft).Fill(92f, 0f, Theme.SpaceS, 0f);
        label.WordWrap = false;
        return button;
    }

    private static Button Tab(GameObject tabs, string name, string caption, Icon icon, float side) =>
        Widgets.Button(tabs, name, caption, ButtonKind.Secondary, icon)
            .At(new Vector2(0.5f, 0.5f), new Vector2(side * ((WIDTH / 4f) - 4f), 0f), new Vector2((WIDTH / 2f) - 12f, TABS_HEIGHT - 12f));
}
