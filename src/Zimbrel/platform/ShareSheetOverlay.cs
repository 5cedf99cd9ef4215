using System.Numerics;
using Zimbrel.Engine;
using Zimbrel.Engine.Components;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Ui;

namespace Zimbrel.Platform;

/// <summary>
/// The desktop's share sheet, drawn over every scene: the shared picture (when there is one), the
/// text, where the picture lies, and a control that copies the text to the clipboard. It lives on
/// a canvas kept across scene loads, above the scenes and the house adverts; one share at a time,
/// a new one replaces what it shows. Frame loop's thread only.
/// </summary>
public sealed class ShareSheetOverlay : Component
{
    public const string OBJECT_NAME = "ShareSheet";
    public const int SORT_ORDER = 1050;
    public const string COPY = "Copy text";
    public const string CLOSE = "Close";
    public const string COPIED = "Copied";

    // The card's height with a picture, and the space the picture takes above the text.
    private const float CARD_HEIGHT = 1060f;
    private const float PICTURE_BLOCK = 440f;
    private const float SUBJECT_BLOCK = 44f;
    private const float TEXT_TOP = 580f;
    private const float TEXT_HEIGHT = 270f;

    // A text alone (the invitation) is a few lines: room for six.
    private const float TEXT_ALONE_HEIGHT = 200f;

    private GameObject _sheet = null!;
    private UiImage _card = null!;
    private UiImage _picture = null!;
    private Label _subject = null!;
    private Label _text = null!;
    private Label _path = null!;

    /// <summary>The share on screen now, or none.</summary>
    public ShareRequest? Shown { get; private set; }

    public Button CopyButton { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    public static ShareSheetOverlay Create(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var root = Widgets.Canvas(runtime, OBJECT_NAME, SORT_ORDER);
        root.KeepAcrossLoads = true;
        return root.AddComponent<ShareSheetOverlay>();
    }

    public override void Awake()
    {
        // The shade takes every press, so nothing behind the sheet reacts while it shows.
        _sheet = Runtime.CreateObject("Sheet", GameObject);
        _sheet.AddComponent<UiRect>();
        _sheet.AddComponent<UiImage>(i => i.Color = Theme.Scrim).Fill();
        var card = Widgets.Card(_sheet, "Card").At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, CARD_HEIGHT));
        _card = card;
        Widgets.Text(card.GameObject, "Title", "Share", Theme.TitleSize, bold: true).AtTop(Theme.SpaceL, new Vector2(560f, 60f));
        _subject = Widgets.Text(card.GameObject, "Subject", string.Empty, Theme.CaptionSize, Theme.InkMuted).AtTop(Theme.SpaceL + 64f, new Vector2(560f, 40f));
        _picture = Widgets.Card(card.GameObject, "Picture", Theme.SurfaceSunken).AtTop(140f, new Vector2(236f, 420f));
        _text = Widgets.Text(card.GameObject, "Text", string.Empty, Theme.CaptionSize, Theme.Ink, align: TextAlign.TopLeft).AtTop(TEXT_TOP, new Vector2(560f, TEXT_HEIGHT));
        _text.RichText = false;
        _path = Widgets.Text(card.GameObject, "Path", string.Empty, 22f, Theme.InkMuted, align: TextAlign.TopLeft).AtTop(866f, new Vector2(560f, 56f));
        _path.RichText = false;
        var size = new Vector2(260f, Theme.ButtonHeight);
        CloseButton = Widgets.Button(card.GameObject, "Close", CLOSE, ButtonKind.Secondary)
            .At(new Vector2(0.5f, 1f), new Vector2(-size.X / 2f - Theme.SpaceXs, -Theme.SpaceL - size.Y / 2f), size);
        CopyButton = Widgets.Button(card.GameObject, "Copy", COPY, ButtonKind.Accent, Icon.Copy)
            .At(new Vector2(0.5f, 1f), new Vector2(size.X / 2f + Theme.SpaceXs, -Theme.SpaceL - size.Y / 2f), size);
        CloseButton.OnClick.AddListener(Close);
        CopyButton.OnClick.AddListener(Copy);
        _sheet.SetActive(false);
    }

    public void Show(ShareRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Shown = request;
        _subject.Text = request.Subject;
        _text.Text = request.Text;
        var hasPicture = request.FilePath is not null;
        _picture.GameObject.SetActive(hasPicture);
        // A new sprite each time: the file keeps its name from share to share, the picture does not.
        _picture.Sprite = hasPicture ? Sprite.FromFile(request.FilePath!) : null;
        _picture.Color = hasPicture ? ColorF.White : Theme.SurfaceSunken;
        _path.Text = request.FilePath ?? string.Empty;
        _subject.GameObject.SetActive(request.Subject.Length > 0);
        Fit(hasPicture, request.Subject.Length > 0);
        SetCaption(CopyButton, COPY);
        _sheet.SetActive(true);
    }

    // Without a picture (or a subject) the text moves up into their place and the card shrinks,
    // so a text alone is not left under an empty box.
    private void Fit(bool hasPicture, bool hasSubject)
    {
        var above = (hasPicture ? 0f : PICTURE_BLOCK) + (hasSubject || hasPicture ? 0f : SUBJECT_BLOCK);
        var textHeight = hasPicture ? TEXT_HEIGHT : TEXT_ALONE_HEIGHT;
        _card.GetComponent<UiRect>()!.SizeDelta = new Vector2(640f, CARD_HEIGHT - above - (TEXT_HEIGHT - textHeight));
        _text.AtTop(TEXT_TOP - above, new Vector2(560f, textHeight));
        _path.GameObject.SetActive(hasPicture);
    }

    public void Close()
    {
        Shown = null;
        _sheet.SetActive(false);
    }

    private void Copy()
    {
        if (Shown is { } shown)
        {
            Runtime.Ui.Clipboard.SetText(shown.Text);
            SetCaption(CopyButton, COPIED);
        }
    }

    private static void SetCaption(Button button, string caption) =>
        button.GameObject.GetChild(0).GetComponent<Label>()!.Text = caption;
}
