using System.Numerics;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Hub;

namespace Zimbrel.Scenes.Menu;

/// <summary>
/// The wallet panel. Its children keep the positions the hub controller reads: 0 the tabs
/// (withdraw, history), 1 the withdraw page, 2 the history page (<see cref="HistoryPageBuilder"/>),
/// then the header. The withdraw page: 0 the plan drop-down (caption child 0), 1 the KYC field
/// (placeholder child 0, text child 1), 2 the withdraw button, 3 the balance and message lines,
/// 4 the wallet selector (Paytm child 0, PayPal child 2), then captions and the native advert area.
/// </summary>
public static class WalletPanelBuilder
{
    /// <summary>Top of the pages, below the header and the tabs (reference pixels).</summary>
    public const float PAGE_TOP = HubUi.HEADER_HEIGHT + 130f;

    public const float FIELD_WIDTH = 620f;
    public const float FIELD_HEIGHT = 96f;

    public static WalletPanel Build(SceneBuilder scene, GameObject canvas)
    {
        var wallet = HubUi.Stretched(scene, canvas, "Wallet");
        HubUi.Fill(wallet, HubUi.Sheet);

        var tabs = HubUi.Element(scene, wallet, "Tabs", new Vector2(0.5f, 0f), new Vector2(0f, HubUi.HEADER_HEIGHT + 65f), new Vector2(620f, 90f));
        HubUi.Fill(tabs, new ColorF(0.86f, 0.88f, 0.93f, 1f), 45f);
        var withdrawTab = Tab(scene, tabs, "btnWithdrawTab", "Withdraw", -153f);
        var historyTab = Tab(scene, tabs, "btnHistoryTab", "History", 153f);

        var withdraw = BuildWithdrawPage(scene, wallet);
        var history = HistoryPageBuilder.Build(scene, wallet);

        var header = HubUi.TopBand(scene, wallet, "Header", 0f, HubUi.HEADER_HEIGHT);
        HubUi.Fill(header, HubUi.Calm);
        HubUi.Text(scene, header, "Title", "Wallet", 46f, ColorF.White, bold: true);

        wallet.AddComponent<WalletTabs>(t =>
        {
            t.withdrawPage = withdraw.Page;
            t.historyPage = history.Page;
            t.withdrawTab = withdrawTab;
            t.historyTab = historyTab;
        });
        wallet.SetActive(false);
        return new WalletPanel(wallet, withdraw, history);
    }

    private static WithdrawPage BuildWithdrawPage(SceneBuilder scene, GameObject wallet)
    {
        var page = Page(scene, wallet, "WithdrawPage");

        // 0: the plan drop-down.
        var plan = Field(scene, page, "PlanDropdown", 430f);
        var dropdown = plan.AddComponent<Dropdown>(d =>
        {
            d.ItemHeight = 88f;
            d.ItemFontSize = 36f;
            d.ListColor = ColorF.White;
            d.ItemTextColor = HubUi.Ink;
        });
        var caption = HubUi.Text(scene, plan, "Caption", string.Empty, 38f, HubUi.Ink, bold: true, align: TextAlign.MiddleLeft);
        Inset(caption, 32f, 90f);
        HubUi.TextAt(scene, plan, "Arrow", "\u25BC", 28f, HubUi.Muted, new Vector2(1f, 0.5f), new Vector2(-50f, 0f), new Vector2(60f, 60f));

        // 1: the KYC field.
        var kyc = Field(scene, page, "KycField", 580f);
        var input = kyc.AddComponent<TextInput>(t => t.CharacterLimit = 64);
        var placeholder = HubUi.Text(scene, kyc, "Placeholder", string.Empty, 32f, HubUi.Muted, align: TextAlign.MiddleLeft);
        Inset(placeholder, 32f, 32f);
        var typed = HubUi.Text(scene, kyc, "Text", string.Empty, 34f, HubUi.Ink, align: TextAlign.MiddleLeft);
        typed.RichText = false;
        Inset(typed, 32f, 32f);

        // 2: the withdraw button.
        var submit = HubUi.Button(scene, page, "btnWithdraw", "Withdraw", HubUi.Accent, new Vector2(0.5f, 0f), new Vector2(0f, 770f), new Vector2(FIELD_WIDTH, 110f));

        // 3: the balance line (0), drawn on its own card, and the message line (1) under the KYC field.
        var lines = HubUi.Stretched(scene, page, "Lines");
        var balance = HubUi.TextAt(scene, lines, "Balance", "0", 60f, HubUi.Ink, new Vector2(0.5f, 0f), new Vector2(0f, 75f), new Vector2(FIELD_WIDTH, 130f), bold: true);
        HubUi.Fill(balance.GameObject, HubUi.Card, 28f);
        var coin = HubUi.Element(scene, balance.GameObject, "Coin", new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(72f, 72f));
        HubUi.Fill(coin, HubUi.Gold, 36f);
        HubUi.Text(scene, coin, "Mark", "$", 42f, new ColorF(0.6f, 0.4f, 0.05f, 1f), bold: true);
        HubUi.TextAt(scene, balance.GameObject, "Caption", "coins", 26f, HubUi.Muted, new Vector2(1f, 0.5f), new Vector2(-80f, 0f), new Vector2(120f, 40f), bold: true);
        var message = HubUi.TextAt(scene, lines, "Message", string.Empty, 32f, HubUi.Danger, new Vector2(0.5f, 0f), new Vector2(0f, 675f), new Vector2(FIELD_WIDTH, 60f), bold: true);

        // 4: the wallet selector.
        var selector = HubUi.Element(scene, page, "WalletType", new Vector2(0.5f, 0f), new Vector2(0f, 235f), new Vector2(FIELD_WIDTH, 150f));
        var paytm = Option(scene, selector, "Paytm", new Vector2(0f, 1f), HubIcons.OPTION_WIDTH / 2f);
        HubUi.TextAt(scene, selector, "Caption", "Pay out to", 28f, HubUi.Muted, new Vector2(0f, 0f), new Vector2(120f, 10f), new Vector2(240f, 40f), bold: true, align: TextAlign.MiddleLeft);
        var paypal = Option(scene, selector, "PayPal", new Vector2(1f, 1f), -HubIcons.OPTION_WIDTH / 2f);

        // Later children: captions and the native advert area.
        HubUi.TextAt(scene, page, "PlanCaption", "Plan (coins)", 28f, HubUi.Muted, new Vector2(0.5f, 0f), new Vector2(0f, 365f), new Vector2(FIELD_WIDTH - 20f, 36f), bold: true, align: TextAlign.MiddleLeft);
        HubUi.TextAt(scene, page, "KycCaption", "Payment account", 28f, HubUi.Muted, new Vector2(0.5f, 0f), new Vector2(0f, 515f), new Vector2(FIELD_WIDTH - 20f, 36f), bold: true, align: TextAlign.MiddleLeft);
        var nativeAd = HubUi.TopBand(scene, page, "NativeAd", 860f, 0f);
        HubUi.Rect(nativeAd).AnchorMax = Vector2.One;
        HubUi.Rect(nativeAd).OffsetMax = new Vector2(0f, -10f);

        return new WithdrawPage(page, dropdown, input, submit, balance, message, paytm, paypal, nativeAd);
    }

    private static GameObject Page(SceneBuilder scene, GameObject wallet, string name)
    {
        var page = scene.CreateObject(name, wallet);
        page.AddComponent<UiRect>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.OffsetMin = new Vector2(0f, PAGE_TOP);
            r.OffsetMax = Vector2.Zero;
        });
        return page;
    }

    private static GameObject Field(SceneBuilder scene, GameObject page, string name, float y)
    {
        var field = HubUi.Element(scene, page, name, new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(FIELD_WIDTH, FIELD_HEIGHT));
        HubUi.Fill(field, ColorF.White, 24f);
        return field;
    }

    private static void Inset(Label label, float left, float right)
    {
        var rect = HubUi.Rect(label.GameObject);
        rect.OffsetMin = new Vector2(left, 0f);
        rect.OffsetMax = new Vector2(-right, 0f);
    }

    // A wallet option: the card picture (select or noselect) is the button's own image.
    private static Button Option(SceneBuilder scene, GameObject selector, string caption, Vector2 anchor, float x)
    {
        var o = HubUi.Element(scene, selector, "btn" + caption, anchor, new Vector2(x, -HubIcons.OPTION_HEIGHT / 2f), new Vector2(HubIcons.OPTION_WIDTH, HubIcons.OPTION_HEIGHT));
        o.AddComponent<UiImage>(i => i.Sprite = HubIcons.NoSelectIcon);
        var button = o.AddComponent<Button>();
        var label = HubUi.TextAt(scene, o, "Text", caption, 36f, HubUi.Ink, new Vector2(0f, 0.5f), new Vector2(190f, 0f), new Vector2(200f, 60f), bold: true, align: TextAlign.MiddleLeft);
        label.RaycastTarget = false;
        return button;
    }

    private static Button Tab(SceneBuilder scene, GameObject tabs, string name, string caption, float x) =>
        HubUi.Button(scene, tabs, name, caption, ColorF.White, new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(300f, 76f), HubUi.Ink);
}
