using System.Numerics;
using Zimbrel.Engine;
using Zimbrel.Engine.Components;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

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

    private static readonly ColorF _ink = new(0.16f, 0.17f, 0.22f, 1f);
    private static readonly ColorF _muted = new(0.42f, 0.44f, 0.5f, 1f);
    private static readonly ColorF _line = new(0.9f, 0.91f, 0.93f, 1f);
    private static readonly ColorF _field = new(0.96f, 0.96f, 0.97f, 1f);
    private static readonly ColorF _accent = new(0.98f, 0.55f, 0.25f, 1f);
    private static readonly ColorF _error = new(0.85f, 0.22f, 0.2f, 1f);
    private static readonly ColorF[] _avatars =
    [
        new(0.29f, 0.56f, 0.89f, 1f), new(0.36f, 0.72f, 0.45f, 1f), new(0.93f, 0.42f, 0.47f, 1f), new(0.6f, 0.45f, 0.85f, 1f),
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
        var root = runtime.CreateObject(OBJECT_NAME);
        root.AddComponent<UiCanvas>(c => c.SortOrder = SORT_ORDER);
        root.AddComponent<UiRect>(r => r.Stretch());
        return root.AddComponent<AccountChooser>(c =>
        {
            c._remembered = remembered.Take(MAX_ROWS).ToArray();
            c._done = done;
        });
    }

    public override void Awake()
    {
        GameObject.AddComponent<UiImage>(i => i.Color = new ColorF(0.04f, 0.05f, 0.08f, 0.6f));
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
        var height = 300f + (rows + 1) * 120f + 130f;
        var card = Card("AccountList", height);
        Text(card, "Title", "Choose an account", 44f, _ink, true, new Vector2(0f, 60f), new Vector2(560f, 60f));
        Text(card, "Subtitle", "to continue to Zimbrel", 28f, _muted, false, new Vector2(0f, 120f), new Vector2(560f, 44f));
        var top = 200f;
        for (var i = 0; i < rows; i++)
        {
            var row = i;
            var account = _remembered[i];
            var button = Row(card, "Account " + i, top + i * 120f);
            Avatar(button.GameObject, account.DisplayName, _avatars[i % _avatars.Length]);
            Text(button.GameObject, "Name", account.DisplayName, 32f, _ink, true, new Vector2(40f, 24f), new Vector2(420f, 40f), TextAlign.MiddleLeft);
            Text(button.GameObject, "Email", account.Email, 26f, _muted, false, new Vector2(40f, 64f), new Vector2(420f, 36f), TextAlign.MiddleLeft);
            button.OnClick.AddListener(() => Choose(row));
        }

        var another = Row(card, USE_ANOTHER, top + rows * 120f);
        Avatar(another.GameObject, "+", _line, _ink);
        Text(another.GameObject, "Text", USE_ANOTHER, 32f, _ink, false, new Vector2(40f, 40f), new Vector2(420f, 40f), TextAlign.MiddleLeft);
        another.OnClick.AddListener(UseAnotherAccount);
        PillButton(card, CANCEL, new Vector2(0f, -70f), new Vector2(260f, 92f), _field, _ink).OnClick.AddListener(Cancel);
        return card;
    }

    private GameObject BuildForm()
    {
        var card = Card("AccountForm", 760f);
        Text(card, "Title", "Sign in", 44f, _ink, true, new Vector2(0f, 60f), new Vector2(560f, 60f));
        Text(card, "Subtitle", "with your Google account", 28f, _muted, false, new Vector2(0f, 120f), new Vector2(560f, 44f));
        Text(card, "NameCaption", "Name", 26f, _muted, true, new Vector2(0f, 190f), new Vector2(540f, 36f), TextAlign.MiddleLeft);
        NameInput = Field(card, NAME_FIELD, "Your name", new Vector2(0f, 260f), TextContentType.Standard, AccountEntry.MAX_NAME_LENGTH);
        Text(card, "EmailCaption", "E-mail address", 26f, _muted, true, new Vector2(0f, 340f), new Vector2(540f, 36f), TextAlign.MiddleLeft);
        EmailInput = Field(card, EMAIL_FIELD, "name@example.com", new Vector2(0f, 410f), TextContentType.EmailAddress, AccountEntry.MAX_EMAIL_LENGTH);
        Message = Text(card, "Message", string.Empty, 26f, _error, false, new Vector2(0f, 500f), new Vector2(540f, 70f));
        PillButton(card, CANCEL, new Vector2(-140f, -80f), new Vector2(250f, 96f), _field, _ink).OnClick.AddListener(Cancel);
        PillButton(card, NEXT, new Vector2(140f, -80f), new Vector2(250f, 96f), _accent, ColorF.White).OnClick.AddListener(Submit);

        // An edit clears the old complaint, so the message always speaks of what is typed now.
        NameInput.OnValueChanged.AddListener(_ => Message.Text = string.Empty);
        EmailInput.OnValueChanged.AddListener(_ => Message.Text = string.Empty);
        return card;
    }

    private GameObject Card(string name, float height)
    {
        var card = Runtime.CreateObject(name, GameObject);
        card.AddComponent<UiRect>(r => r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, height)));
        card.AddComponent<UiImage>(i =>
        {
            i.Color = ColorF.White;
            i.CornerRadius = 40f;
        });
        return card;
    }

    private Button Row(GameObject card, string name, float top)
    {
        var o = Runtime.CreateObject(name, card);
        o.AddComponent<UiRect>(r => r.Place(new Vector2(0.5f, 0f), new Vector2(0f, top + 55f), new Vector2(580f, 110f)));
        o.AddComponent<UiImage>(i =>
        {
            i.Color = _field;
            i.CornerRadius = 24f;
        });
        return o.AddComponent<Button>();
    }

    private void Avatar(GameObject row, string name, ColorF fill, ColorF? ink = null)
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
        var label = Runtime.CreateObject("Initial", o);
        label.AddComponent<UiRect>(r => r.Stretch());
        label.AddComponent<Label>(l =>
        {
            l.Text = initial;
            l.FontSize = 36f;
            l.Bold = true;
            l.Color = ink ?? ColorF.White;
            l.RichText = false;
        });
    }

    private TextInput Field(GameObject card, string name, string placeholder, Vector2 position, TextContentType type, int limit)
    {
        var o = Runtime.CreateObject(name, card);
        o.AddComponent<UiRect>(r => r.Place(new Vector2(0.5f, 0f), position, new Vector2(540f, 88f)));
        o.AddComponent<UiImage>(i =>
        {
            i.Color = _field;
            i.CornerRadius = 20f;
        });
        Text(o, "Placeholder", placeholder, 30f, new ColorF(0.62f, 0.64f, 0.69f, 1f), false, Vector2.Zero, Vector2.Zero, TextAlign.MiddleLeft, stretch: true);
        Text(o, "Text", string.Empty, 30f, _ink, false, Vector2.Zero, Vector2.Zero, TextAlign.MiddleLeft, stretch: true);
        return o.AddComponent<TextInput>(t =>
        {
            t.ContentType = type;
            t.CharacterLimit = limit;
        });
    }

    private Button PillButton(GameObject card, string caption, Vector2 position, Vector2 size, ColorF fill, ColorF ink)
    {
        var o = Runtime.CreateObject(caption, card);
        o.AddComponent<UiRect>(r => r.Place(new Vector2(0.5f, 1f), position, size));
        o.AddComponent<UiImage>(i =>
        {
            i.Color = fill;
            i.CornerRadius = size.Y / 2f;
        });
        var button = o.AddComponent<Button>();
        Text(o, "Text", caption, 32f, ink, true, Vector2.Zero, Vector2.Zero, TextAlign.MiddleCenter, stretch: true);
        return button;
    }

    private Label Text(GameObject parent, string name, string text, float size, ColorF color, bool bold, Vector2 position, Vector2 box, TextAlign align = TextAlign.MiddleCenter, bool stretch = false)
    {
        var o = Runtime.CreateObject(name, parent);
        o.AddComponent<UiRect>(r =>
        {
            if (stretch)
            {
                r.Stretch();
                r.OffsetMin = new Vector2(28f, 0f);
                r.OffsetMax = new Vector2(-28f, 0f);
            }
            else
            {
                r.Place(new Vector2(0.5f, 0f), position, box);
            }
        });
        return o.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Bold = bold;
            l.Alignment = align;
            l.RichText = false;
        });
    }
}
