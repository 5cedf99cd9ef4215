using Zimbrel.Engine;
using Zimbrel.Engine.Components;
using Zimbrel.Engine.UI;
using Zimbrel.Ui;

namespace Zimbrel.Platform;

/// <summary>
/// What the desktop's device helper plugin draws over every scene: its messages as the app's
/// toasts (queued, each long enough to read, on real time so a paused game still sees them go),
/// and its install offers, one at a time, as a dialog with "Install" and "Not now". It lives on
/// a canvas kept across scene loads, above the scenes' own and the house adverts. Frame loop's
/// thread only.
/// </summary>
public sealed class DevicePluginOverlay : Component
{
    public const string OBJECT_NAME = "DevicePluginOverlay";
    public const int SORT_ORDER = 1100;
    public const string INSTALL = "Install";
    public const string NOT_NOW = "Not now";

    private readonly Queue<InstallOffer> _offers = new();
    private ToastQueue _toasts = null!;
    private DialogView _dialog = null!;

    /// <summary>The toast on screen now, or none.</summary>
    public string? ShownToast => _toasts.Current;

    /// <summary>The offer the dialog shows now, or none.</summary>
    public InstallOffer? ShownOffer { get; private set; }

    public Button InstallButton => _dialog.Confirm;

    public Button NotNowButton => _dialog.Cancel;

    public static DevicePluginOverlay Create(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var root = Widgets.Canvas(runtime, OBJECT_NAME, SORT_ORDER);
        root.KeepAcrossLoads = true;
        return root.AddComponent<DevicePluginOverlay>();
    }

    public override void Awake()
    {
        _dialog = Widgets.ConfirmDialog(GameObject, "InstallOffer", string.Empty, string.Empty, INSTALL, NOT_NOW, ButtonKind.Accent);
        _dialog.Confirm.OnClick.AddListener(() => Answer(install: true));
        _dialog.Cancel.OnClick.AddListener(() => Answer(install: false));

        // Last, so a toast shows over the dialog too.
        _toasts = Widgets.Toaster(GameObject);
    }

    /// <summary>Queues a message; it shows once those before it have gone.</summary>
    public void Toast(string message) => _toasts.Show(message);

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

    private void NextOffer()
    {
        if (!_offers.TryDequeue(out var offer))
        {
            ShownOffer = null;
            _dialog.Hide();
            return;
        }

        ShownOffer = offer;
        _dialog.Title.Text = "Install " + offer.aname + "?";
        _dialog.Message.Text = "Install it and keep it to earn the offer's coins.";
        _dialog.Show();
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
}
