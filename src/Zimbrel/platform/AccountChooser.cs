using System.Numerics;
using Zimbrel.Engine;
using Zimbrel.Engine.Components;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Ui;

namespace Zimbrel.Platform;

/// <summary>
/// The local sign-in's account chooser, drawn over the scene that asked for a sign-in: the
/// remembered accounts to pick from, or a form for a display name and an e-mail address that
/// says what is wrong with a bad entry. It ends exactly once, with an entry or cancelled (also
/// when its scene goes away), and then removes itself. Frame loop's thread only.
/// </summary>
public sealed class AccountChooser : Component
{
    public const string OBJECT_NAME = "AccountChooser";
    public const int SORT_ORDER = 900;
    public const string NAME_FIELD = "NameField";
    public const string EMAIL_FIELD = "EmailField";
    public const string NEXT = "Next";
    public const string CANCEL = "Cancel";
    public const string USE_ANOTHER = "Use another account";

    /// <summary>Remembered accounts shown as rows; older ones are reached by typing them.</summary>
    public const int MAX_ROWS = 4;

    private const float RowsTop = 180f;
    private const float RowHeight = 110f;
    private const float RowStep = 122f;

    private static readonly Vector2 _middle = new(0.5f, 0.5f);
    private static readonly ColorF[] _avatars =
    [
        Theme.Primary, Theme.Success, Theme.Hex(0xF2545B), Theme.Hex(0x8E6FD8),
    ];

    private IReadOnlyList<RememberedAccount> _remembered = [];
    private Action<RememberedAccount?> _done = _ => { };
    private bool _ended;

    private GameObject _listView = null!;
    private GameObject _formView = null!;

    /// <summary>The form's fields and message line, for the player and for tests.</summary>
    public TextInput NameInput { get; private set; } = null!;

    public TextInput EmailInput { get; private set; } = null!;

    public Label Message { get; private set; } = null!;

    public bool ShowsForm => _formView.ActiveSelf;

    /// <summary>Opens the chooser over the loaded scene; <paramref name="done"/> gets the entry, or none when cancelled.</summary>
    public static AccountChooser Open(GameRuntime runtime, IReadOnlyList<RememberedAccount> remembered, Action<RememberedAccount?> done)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(remembered);
        ArgumentNullException.ThrowIfNull(done);
        return Widgets.Canvas(runtime, OBJECT_NAME, SORT_ORDER).AddComponent<AccountChooser>(c =>
        {
            c._remembered = remembered.Take(MAX_ROWS).ToArray();
            c._done = done;
        });
    }

    public override void Awake()
    {
        GameObject.AddComponent<UiImage>(i => i.Color = Theme.Scrim);
        _listView = BuildList();
        _formView = BuildForm();
        Show(form: _remembered.Count == 0);
    }

    /// <summary>Signs in with the remembered account in row <paramref name="row"/>.</summary>
    public void Choose(int row) => End(_remembered[row]);

    /// <summary>Shows the form for an account that is not among the rows.</summary>
    public void UseAnotherAccount() => Show(form: true);

    /// <summary>Checks the form; a good entry ends the chooser, a bad one shows what to fix.</summary>
    public void Submit()
    {
        if (!AccountEntry.TryCheck(NameInput.Text, EmailInput.Text, out var name, out var email, out var message))
        {
            Message.Text = message;
            Runtime.Ui.Selected = message == AccountEntry.NAME_MISSING || message == AccountEntry.NAME_TOO_LONG ? NameInput : EmailInput;
            return;
        }

        End(new RememberedAccount(name, email));
    }

    /// <summary>Back from the form to the rows, or out of the chooser without an account.</summary>
    public void Cancel()
    {
        if (ShowsForm && _remembered.Count > 0)
        {
            Show(form: false);
            return;
        }

        End(null);
    }

    public override void Update()
    {
        // Escape is the back key: from the form to the rows, or out of the chooser.
        if (Input.IsKeyUp(Engine.Input.Key.Escape))
        {
            Cancel();
            return;
        }

        if (!ShowsForm)
        {
            return;
        }

        if (Input.IsKeyDown(Engine.Input.Key.Enter) && (NameInput.IsFocused || EmailInput.IsFocused || Runtime.Ui.Selected is null))
        {
            if (NameInput.IsFocused)
            {
                Runtime.Ui.Selected = EmailInput;
                return;
            }

            Submit();
        }
    }

    public override void OnDestroy()
    {
        // The scene went away under the chooser: the sign-in counts as cancelled.
        if (!_ended)
        {
            _ended = true;
            _done(null);
        }
    }

    private void End(RememberedAccount? entry)
    {
        if (_ended)
        {
            return;
        }

        _ended = true;
        _done(entry);
        Runtime.Destroy(GameObject);
    }

    private void Show(bool form)
    {
        _listView.SetActive(!form);
        _formView.SetActive(form);
        Message.Text = string.Empty;
        Runtime.Ui.Selected = form ? NameInput : null;
    }

    private GameObject BuildList()
    {
        var rows = _remembered.Count;
        var card = Widgets.Card(GameObject, "AccountList").At(_middle, Vector2.Zero, new Vector2(640f, 340f + ((rows + 1) * RowStep))).GameObject;
        Widgets.Text(card, "Title", "Choose an account", Theme.TitleSize, bold: true).AtTop(Theme.SpaceXl, new Vector2(560f, 60f));
        Widgets.Text(card, "Subtitle", "On this computer, not a Google account", Theme.CaptionSize, Theme.InkMuted).AtTop(112f, new Vector2(560f, 40f));
        for (var i = 0; i < rows; i++)
        {
            var row = i;
            var account = _remembered[i];
            var button = Row(card, "Account " + i, RowsTop + (i * RowStep));
            Avatar(button.GameObject, account.DisplayName, _avatars[i % _avatars.Length], Theme.InkOnDark);
            Widgets.Text(button.GameObject, "Name", account.DisplayName, Theme.LabelSize, bold: true, align: TextAlign.MiddleLeft)
                .At(new Vector2(0f, 0f), new Vector2(330f, 36f), new Vector2(440f, 40f)).WordWrap = false;
            Widgets.Text(button.GameObject, "Email", account.Email, Theme.CaptionSize, Theme.InkMuted, align: TextAlign.MiddleLeft)
                .At(new Vector2(0f, 0f), new Vector2(330f, 76f), new Vector2(440f, 36f)).WordWrap = false;
            button.OnClick.AddListener(() => Choose(row));
        }

        var another = Row(card, USE_ANOTHER, RowsTop + (rows * RowStep));
        Avatar(another.GameObject, "+", Theme.Line, Theme.Ink);
        Widgets.Text(another.GameObject, "Text", USE_ANOTHER, Theme.LabelSize, align: TextAlign.MiddleLeft)
            .At(new Vector2(0f, 0.5f), new Vector2(330f, 0f), new Vector2(440f, 44f));
        another.OnClick.AddListener(UseAnotherAccount);
        Widgets.Button(card, CANCEL, CANCEL, ButtonKind.Secondary).AtBottom(Theme.SpaceXl, new Vector2(280f, Theme.ButtonHeight)).OnClick.AddListener(Cancel);
        return card;
    }

    private GameObject BuildForm()
    {
        var card = Widgets.Card(GameObject, "AccountForm").At(_middle, Vector2.Zero, new Vector2(640f, 770f)).GameObject;
        Widgets.Text(card, "Title", "Sign in", Theme.TitleSize, bold: true).AtTop(Theme.SpaceXl, new Vector2(560f, 60f));
        Widgets.Text(card, "Subtitle", "On this computer, not a Google account", Theme.CaptionSize, Theme.InkMuted).AtTop(112f, new Vector2(560f, 40f));
        Caption(card, "NameCaption", "Name", 180f);
        NameInput = Widgets.TextField(card, NAME_FIELD, "Your name").AtTop(224f, new Vector2(560f, Theme.FieldHeight));
        NameInput.CharacterLimit = AccountEntry.MAX_NAME_LENGTH;
        Caption(card, "EmailCaption", "E-mail address", 340f);
        EmailInput = Widgets.TextField(card, EMAIL_FIELD, "name@example.com", TextContentType.EmailAddress).AtTop(384f, new Vector2(560f, Theme.FieldHeight));
        EmailInput.CharacterLimit = AccountEntry.MAX_EMAIL_LENGTH;
        Message = Widgets.Text(card, "Message", string.Empty, Theme.CaptionSize, Theme.Danger).AtTop(488f, new Vector2(560f, 80f));
        Message.RichText = false;
        var size = new Vector2(260f, Theme.ButtonHeight);
        Widgets.Button(card, CANCEL, CANCEL, ButtonKind.Secondary)
            .At(new Vector2(0.5f, 1f), new Vector2(-(size.X / 2f) - Theme.SpaceXs, -Theme.SpaceXl - (size.Y / 2f)), size).OnClick.AddListener(Cancel);
        Widgets.Button(card, NEXT, NEXT, ButtonKind.Accent)
            .At(new Vector2(0.5f, 1f), new Vector2((size.X / 2f) + Theme.SpaceXs, -Theme.SpaceXl - (size.Y / 2f)), size).OnClick.AddListener(Submit);

        // An edit clears the old complaint, so the message always speaks of what is typed now.
        NameInput.OnValueChanged.AddListener(_ => Message.Text = string.Empty);
        EmailInput.OnValueChanged.AddListener(_ => Message.Text = string.Empty);
        return card;
    }

    private static void Caption(GameObject card, string name, string text, float top) =>
        Widgets.Text(card, name, text, Theme.CaptionSize, Theme.InkMuted, bold: true, TextAlign.MiddleLeft).AtTop(top, new Vector2(560f, 40f));

    /// <summary>A pressable account row in the sunken surface colour.</summary>
    private Button Row(GameObject card, string name, float top)
    {
        var o = Runtime.CreateObject(name, card);
        o.AddComponent<UiRect>().AtTop(top, new Vector2(580f, RowHeight));
        o.AddComponent<UiImage>(i =>
        {
            i.Color = Theme.SurfaceSunken;
            i.CornerRadius = Theme.RadiusM;
        });
        return o.AddComponent<Button>(b =>
        {
            b.HoverTint = Theme.HoverTint;
            b.PressedTint = Theme.PressedTint;
        });
    }

    private void Avatar(GameObject row, string name, ColorF fill, ColorF ink)
    {
        var o = Runtime.CreateObject("Avatar", row);
        o.AddComponent<UiRect>(r => r.Place(new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(72f, 72f)));
        o.AddComponent<UiImage>(i =>
        {
            i.Color = fill;
            i.CornerRadius = 36f;
            i.RaycastTarget = false;
        });
        var initial = name.Length > 0 ? char.ToUpperInvariant(name[0]).ToString() : "?";
        Widgets.Text(o, "Initial", initial, Theme.HeadingSize, ink, bold: true).Fill();
    }
}
