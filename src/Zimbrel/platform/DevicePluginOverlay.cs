using System.Numerics;
using Zimbrel.Engine;
using Zimbrel.Engine.Components;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Platform;

/// <summary>
/// What the desktop's device helper plugin draws over every scene: a queue of toasts, each shown
/// for <see cref="TOAST_SECONDS"/> in real time (a paused game still sees them go), and a queue
/// of install offers shown one at a time as a dialog with "Install" and "Not now". It lives on a
/// canvas kept across scene loads above the scenes' own. Frame loop's thread only.
/// </summary>
public sealed class DevicePluginOverlay : Component
{
    public const string OBJECT_NAME = "DevicePluginOverlay";
    public const float TOAST_SECONDS = 2.5f;
    public const float FADE_SECONDS = 0.2f;
    public const int SORT_ORDER = 1100;
    public const string INSTALL = "Install";
    public const string NOT_NOW = "Not now";

    private const float ToastFont = 30f;
    private const float ToastMaxWidth = 600f;

    private static readonly ColorF _ink = new(0.16f, 0.17f, 0.22f, 1f);
    private static readonly ColorF _muted = new(0.42f, 0.44f, 0.5f, 1f);
    private static readonly ColorF _accent = new(0.98f, 0.55f, 0.25f, 1f);

    private readonly Queue<string> _toasts = new();
    private readonly Queue<InstallOffer> _offers = new();
    private float _toastAge;

    private GameObject _toast = null!;
    private UiRect _toastRect = null!;
    private Label _toastText = null!;
    private OpacityGroup _toastFade = null!;
    private GameObject _dialog = null!;
    private Label _dialogTitle = null!;
    private Label _dialogBody = null!;

    /// <summary>The toast on screen now, or none.</summary>
    public string? ShownToast { get; private set; }

    /// <summary>The offer the dialog shows now, or none.</summary>
    public InstallOffer? ShownOffer { get; private set; }

    public Button InstallButton { get; private set; } = null!;

    public Button NotNowButton { get; private set; } = null!;

    public static DevicePluginOverlay Create(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var root = runtime.CreateObject(OBJECT_NAME);
        root.KeepAcrossLoads = true;
        root.AddComponent<UiCanvas>(c => c.SortOrder = SORT_ORDER);
        root.AddComponent<UiRect>(r => r.Stretch());
        return root.AddComponent<DevicePluginOverlay>();
    }

    public override void Awake()
    {
        BuildToast();
        BuildDialog();
    }

    /// <summary>Queues a message; it shows once those before it have gone.</summary>
    public void Toast(string message)
    {
        _toasts.Enqueue(message);
        if (ShownToast is null)
        {
            NextToast();
        }
    }

    /// <summary>Queues an install offer; it shows once those before it are answered.</summary>
    public void Offer(InstallOffer offer)
    {
        ArgumentNullException.ThrowIfNull(offer);
        _offers.Enqueue(offer);
        if (ShownOffer is null)
        {
            NextOffer();
        }
    }

    public override void Update()
    {
        if (ShownToast is null)
        {
            return;
        }

        _toastAge += Time.UnscaledDeltaTime;
        var fadeIn = _toastAge / FADE_SECONDS;
        var fadeOut = (TOAST_SECONDS - _toastAge) / FADE_SECONDS;
        _toastFade.Alpha = Math.Clamp(Math.Min(fadeIn, fadeOut), 0f, 1f);
        if (_toastAge >= TOAST_SECONDS)
        {
            NextToast();
        }
    }

    private void NextToast()
    {
        _toastAge = 0f;
        if (!_toasts.TryDequeue(out var message))
        {
            ShownToast = null;
            _toast.SetActive(false);
            return;
        }

        ShownToast = message;
        _toastText.Text = message;
        var measurer = Runtime.Ui.TextMeasurer;
        var width = Math.Min(ToastMaxWidth, measurer.MeasureWidth(message, ToastFont, false) + 72f);
        _toastRect.Place(new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(width, 80f));
        var lines = Math.Max(1, _toastText.Lines.Count);
        _toastRect.Place(new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(width, 40f + lines * measurer.LineHeight(ToastFont)));
        _toastFade.Alpha = 0f;
        _toast.SetActive(true);
    }

    private void NextOffer()
    {
        if (!_offers.TryDequeue(out var offer))
        {
            ShownOffer = null;
            _dialog.SetActive(false);
            return;
        }

        ShownOffer = offer;
        _dialogTitle.Text = "Install " + offer.aname + "?";
        _dialogBody.Text = "Install it and keep it to earn the offer's coins.\n" + offer.url;
        _dialog.SetActive(true);
    }

    private void Answer(bool install)
    {
        if (ShownOffer is { } offer && install)
        {
            Toast(offer.aname + " installed");
            InstallReports.Deliver(Runtime, offer);
        }

        NextOffer();
    }

    private void BuildToast()
    {
        _toast = Runtime.CreateObject("Toast", GameObject);
        _toastRect = _toast.AddComponent<UiRect>();
        _toast.AddComponent<UiImage>(i =>
        {
            i.Color = new ColorF(0.1f, 0.11f, 0.15f, 0.92f);
            i.CornerRadius = 28f;
            i.RaycastTarget = false;
        });
        _toastFade = _toast.AddComponent<OpacityGroup>(g => g.BlocksRaycasts = false);
        var text = Runtime.CreateObject("Text", _toast);
        text.AddComponent<UiRect>(r => r.Stretch(20f));
        _toastText = text.AddComponent<Label>(l =>
        {
            l.FontSize = ToastFont;
            l.Color = ColorF.White;
            l.RichText = false;
        });
        _toast.SetActive(false);
    }

    private void BuildDialog()
    {
        _dialog = Runtime.CreateObject("InstallOffer", GameObject);
        _dialog.AddComponent<UiRect>(r => r.Stretch());
        _dialog.AddComponent<UiImage>(i => i.Color = new ColorF(0.04f, 0.05f, 0.08f, 0.55f));

        var card = Runtime.CreateObject("Card", _dialog);
        card.AddComponent<UiRect>(r => r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 420f)));
        card.AddComponent<UiImage>(i =>
        {
            i.Color = ColorF.White;
            i.CornerRadius = 36f;
        });
        _dialogTitle = Text(card, "Title", 42f, _ink, bold: true, new Vector2(0f, 80f), new Vector2(520f, 70f));
        _dialogBody = Text(card, "Body", 28f, _muted, bold: false, new Vector2(0f, 190f), new Vector2(520f, 130f));
        NotNowButton = DialogButton(card, NOT_NOW, new Vector2(-135f, -70f), new ColorF(0.93f, 0.94f, 0.96f, 1f), _ink);
        InstallButton = DialogButton(card, INSTALL, new Vector2(135f, -70f), _accent, ColorF.White);
        NotNowButton.OnClick.AddListener(() => Answer(install: false));
        InstallButton.OnClick.AddListener(() => Answer(install: true));
        _dialog.SetActive(false);
    }

    private Label Text(GameObject parent, string name, float size, ColorF color, bool bold, Vector2 position, Vector2 box)
    {
        var o = Runtime.CreateObject(name, parent);
        o.AddComponent<UiRect>(r => r.Place(new Vector2(0.5f, 0f), position, box));
        return o.AddComponent<Label>(l =>
        {
            l.FontSize = size;
            l.Color = color;
            l.Bold = bold;
            l.RichText = false;
        });
    }

    private Button DialogButton(GameObject parent, string caption, Vector2 position, ColorF fill, ColorF ink)
    {
        var o = Runtime.CreateObject(caption, parent);
        o.AddComponent<UiRect>(r => r.Place(new Vector2(0.5f, 1f), position, new Vector2(250f, 96f)));
        o.AddComponent<UiImage>(i =>
        {
            i.Color = fill;
            i.CornerRadius = 48f;
        });
        var button = o.AddComponent<Button>();
        var label = Runtime.CreateObject("Text", o);
        label.AddComponent<UiRect>(r => r.Stretch());
        label.AddComponent<Label>(l =>
        {
            l.Text = caption;
            l.FontSize = 32f;
            l.Bold = true;
            l.Color = ink;
            l.RichText = false;
        });
        return button;
    }
}
