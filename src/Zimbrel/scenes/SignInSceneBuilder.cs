/*
 * Assembles the sign-in screen as a tree of objects and returns its controller already wired.
 * Registering only stores a deferred build with its settings; the objects are made when that build
 * runs. The panel helpers create widgets and hand back references, and the build method copies
 * these into the controller and then attaches the button and field listeners, so panels come
 * first, the controller second and listeners last. The splash, login and registration panels cover
 * the same area, and the last two leave their helpers inactive, so the splash is what shows at
 * first.
 */
using System.Numerics;
using Zimbrel.Account;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Ui;

namespace Zimbrel.Scenes;

/// <summary>
/// Builds the sign-in scene (build index 0), where the app starts: a camera for the clear
/// colour, and on one canvas the fading screen with the controller, the splash, the login panel
/// and the registration form, then the loader and the dialogs over them (outside the fade, so a
/// dialog is never half transparent); the connectivity probe on its own canvas above. Runs on the frame loop's thread during a scene load.
/// </summary>
public static class SignInSceneBuilder
{
    public const string SCENE_NAME = "SignIn";
    public const int BUILD_INDEX = 0;

    /// <summary>
    /// The default only: the build takes its caption from the settings, which use this text as it
    /// is or pass it to the OpenID caption lookup along with the issuer.
    /// </summary>
    public const string SIGN_IN_CAPTION = "Sign in with Google";
    public const string SUBMIT_CAPTION = "Register";
    public const string STUCK_TITLE = "Could not continue";
    public const string STUCK_RETRY = "Try again";
    public const string STUCK_BACK = "Back to sign-in";
    public const string COPY_ADDRESS_CAPTION = "Copy sign-in address";

    /// <summary>
    /// Anchor at half the parent's width and height. Offsets from it grow downwards, so a negative
    /// y lies above the centre.
    /// </summary>
    private static readonly Vector2 _middle = new(0.5f, 0.5f);

    public static void Register(SceneManager scenes, SignInSceneSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        // Resolved once, here, and captured below: each build from this registration sees the same
        // settings, and the defaults read the app settings at registration, not at scene load.
        var chosen = settings ?? new SignInSceneSettings();
        scenes.Register(SCENE_NAME, BUILD_INDEX, b => Build(b, chosen));
    }

    /// <summary>Creates the scene's objects; returns the controller with every link set.</summary>
    public static GoogleSignInHelper Build(SceneBuilder scene, SignInSceneSettings settings)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(settings);
        FocusRing.AddTo(scene);
        scene.Create<Camera>("Main Camera", null, c =>
        {
            c.Orthographic = true;
            c.ClearColor = Theme.Backdrop;
            c.ClearSolidColor = true;
        }).GameObject.Tag = Camera.MainCameraTag;

        var canvas = Widgets.Canvas(scene.Runtime);
        var screen = scene.CreateObject("SignInScreen", canvas);
        screen.AddComponent<UiRect>(r => r.Stretch());
        // On the parent of the three panels, so one group covers them and the backdrop together.
        screen.AddComponent<OpacityGroup>();
        Widgets.Backdrop(screen);

        var splash = BuildSplash(screen);
        var login = BuildLogin(screen, settings.SignInCaption, out var signIn, out var notice);
        var form = BuildRegistration(screen);

        var loader = Widgets.Loader(canvas);
        var error = Widgets.ErrorDialog(canvas);
        var stuck = Widgets.ConfirmDialog(canvas, "StuckDialog", STUCK_TITLE, GoogleSignInHelper.STUCK_TEXT, STUCK_RETRY, STUCK_BACK, ButtonKind.Primary);

        // Added after the panels and dialogs because the callback assigns references to them. A
        // part left out here stays unlinked, as nothing later in the build fills it in.
        var controller = screen.AddComponent<GoogleSignInHelper>(c =>
        {
            c.webClientId = settings.WebClientId;
            c.encryptedUri = settings.EncryptedUri;
            c.serverReady = settings.ServerReady;
            c.serverReadyLimit = settings.ServerReadySeconds;
            c.Loader = loader;
            c.ErrorDialog = error.Root;
            c.panelSplash = splash;
            c.panelLogin = login;
            c.panelRegistration = form.Panel;
            c.txtMobileNumber = form.Mobile;
            c.txtReferralCode = form.Referral;
            c.btnSubmit = form.Submit;
            c.txtMsgWrapper = form.MessageWrapper;
            c.txtMsg = form.Message;
            c.lblEmailLoggedIn = form.LoggedAs;
            c.StuckDialog = stuck.Root;
            c.StuckMessage = stuck.Message;
            c.StuckRetry = stuck.Confirm;
            c.StuckBack = stuck.Cancel;
            c.txtSignInNotice = notice.Text;
            c.signInNote = notice.Note;
            c.btnCopyAddress = notice.Copy;
        });

        // Held until the splash knows the server answers: a server still starting is no lost connection.
        var probe = ConnectionProbeBuilder.Add(scene, settings.ProbeAddress);
        probe.Enabled = false;
        // The build leaves the probe disabled and hands it to the controller, which needs this
        // link to reach it.
        controller.connectionProbe = probe;

        // The listeners are bound to this controller instance, so they can be attached only once
        // it exists.
        signIn.OnClick.AddListener(controller.SignInWithGoogle);
        form.Mobile.OnValueChanged.AddListener(controller.isNumeric);
        form.Submit.OnClick.AddListener(controller.DoRegistration);
        stuck.Confirm.OnClick.AddListener(controller.RetryStuck);
        stuck.Cancel.OnClick.AddListener(controller.BackToLogin);
        error.Cancel.OnClick.AddListener(controller.ErrorDialogClosed);
        notice.Copy.OnClick.AddListener(controller.CopySignInAddress);
        return controller;
    }

    private static GameObject BuildSplash(GameObject screen)
    {
        var splash = Panel(screen, "panelSplash");
        // Centres run down the screen: the emblem, 240 high at -170, ends at -50; the title, 130
        // high at 60, starts at -5; the tagline follows at 150.
        Emblem(splash, new Vector2(0f, -170f), 1f);
        Widgets.Text(splash, "Title", "Zimbrel", Theme.DisplaySize * 1.4f, Theme.InkOnDark, bold: true).At(_middle, new Vector2(0f, 60f), new Vector2(640f, 130f));
        Widgets.Text(splash, "Tagline", "Stack the tiles. Earn coins.", Theme.BodySize, Theme.InkOnDarkMuted).At(_middle, new Vector2(0f, 150f), new Vector2(640f, 56f));
        return splash;
    }

    private static GameObject BuildLogin(GameObject screen, string caption, out Button signIn, out SignInNoticeParts notice)
    {
        var login = Panel(screen, "panelLogin");
        Emblem(login, new Vector2(0f, -330f), 0.8f);
        Widgets.Text(login, "Title", "Welcome to Zimbrel", Theme.TitleSize * 1.2f, Theme.InkOnDark, bold: true).At(_middle, new Vector2(0f, -130f), new Vector2(640f, 80f));
        Widgets.Text(login, "Text", "Sign in to keep your coins and your best score with your account.", Theme.BodySize, Theme.InkOnDarkMuted)
            .At(_middle, new Vector2(0f, -30f), new Vector2(580f, 110f));

        // Anchored to the bottom edge, unlike the centred texts above: 300 high with its centre
        // 250 up, it spans 100 to 400 units from the bottom on a screen of any height.
        var card = Widgets.Card(login, "Card").At(new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(640f, 300f));
        signIn = Widgets.Button(card.GameObject, "btnSignIn", caption, ButtonKind.Primary, Icon.User).AtTop(Theme.SpaceXl, new Vector2(540f, Theme.ButtonHeight));
        var note = Widgets.Text(card.GameObject, "Note", "We use your name and e-mail address for your wallet. Nothing is posted anywhere.", Theme.CaptionSize, Theme.InkMuted)
            .AtTop(Theme.SpaceXl + Theme.ButtonHeight + Theme.SpaceM, new Vector2(560f, 100f));

        // Where a sign-in in the browser stands, in the note's place, and the address to copy when no browser opened.
        var text = Widgets.Text(card.GameObject, "txtSignInNotice", string.Empty, Theme.CaptionSize, Theme.InkMuted, align: TextAlign.TopCenter)
            .AtTop(Theme.SpaceXl + Theme.ButtonHeight + Theme.SpaceM, new Vector2(560f, 90f));
        // The text is supplied at run time, so markup characters in it are to appear as plain
        // text.
        text.RichText = false;
        // Shares the note's top offset, so the two would overlap if both were active; whoever
        // shows one has to hide the other. The note is returned beside it for that.
        text.GameObject.SetActive(false);
        var copy = Widgets.Button(card.GameObject, "btnCopyAddress", COPY_ADDRESS_CAPTION, ButtonKind.Secondary)
            .AtBottom(Theme.SpaceL, new Vector2(400f, Theme.ButtonHeight * 0.8f));
        copy.GameObject.SetActive(false);
        notice = new SignInNoticeParts(text, note.GameObject, copy);
        login.SetActive(false);
        return login;
    }

    private static RegistrationForm BuildRegistration(GameObject screen)
    {
        var panel = Panel(screen, "panelRegistration");
        Widgets.Text(panel, "Title", "One last step", Theme.TitleSize * 1.2f, Theme.InkOnDark, bold: true).AtTop(150f, new Vector2(640f, 80f));
        var loggedAs = Widgets.Text(panel, "lblEmailLoggedIn", string.Empty, Theme.LabelSize, Theme.InkOnDarkMuted).AtTop(240f, new Vector2(640f, 50f));
        loggedAs.RichText = false;

        var card = Widgets.Card(panel, "Card").AtTop(330f, new Vector2(640f, 640f)).GameObject;
        // Each caption is 40 high and its field starts 48 below the caption's top, leaving a gap
        // of 8. The referral pair keeps the same step: 230 and 278.
        Caption(card, "MobileCaption", "Mobile number", Theme.SpaceXl);
        var mobile = Widgets.TextField(card, "txtMobileNumber", "10 digits", TextContentType.IntegerNumber).AtTop(Theme.SpaceXl + 48f, new Vector2(560f, Theme.FieldHeight));
        Caption(card, "ReferralCaption", "Referral code (optional)", 230f);
        var referral = Widgets.TextField(card, "txtReferralCode", "A friend's code", TextContentType.Standard).AtTop(278f, new Vector2(560f, Theme.FieldHeight));
        referral.CharacterLimit = 32;

        var wrapper = Widgets.Card(card, "txtMsgWrapper", new ColorF(0.99f, 0.93f, 0.93f, 1f)).AtTop(396f, new Vector2(560f, 88f));
        // A card inside a card: without its shadow it reads as a flat tinted strip.
        wrapper.Shadow = ColorF.Clear;
        wrapper.CornerRadius = Theme.RadiusM;
        var message = Widgets.Text(wrapper.GameObject, "txtMsg", string.Empty, Theme.CaptionSize, Theme.Danger).Fill(Theme.SpaceM, 0f, Theme.SpaceM, 0f);
        message.RichText = false;
        // The message label is a child of the wrapper, so switching the wrapper alone shows or
        // hides both tint and text.
        wrapper.GameObject.SetActive(false);

        var submit = Widgets.Button(card, "btnSubmit", SUBMIT_CAPTION, ButtonKind.Accent).AtBottom(Theme.SpaceXl, new Vector2(560f, Theme.ButtonHeight));
        // The form starts empty, so the button starts locked; nothing in this builder unlocks it.
        submit.Interactable = false;
        panel.SetActive(false);
        return new RegistrationForm(panel, loggedAs, mobile, referral, wrapper.GameObject, message, submit);
    }

    /// <summary>
    /// Stretches over the whole screen object, so sibling panels lie on top of one another and are
    /// told apart by which is active.
    /// </summary>
    private static GameObject Panel(GameObject screen, string name)
    {
        var panel = screen.Runtime.CreateObject(name, screen);
        panel.AddComponent<UiRect>(r => r.Stretch());
        return panel;
    }

    /// <summary>
    /// As wide as the fields, 560, so left-aligned text starts at the field's left edge.
    /// </summary>
    private static void Caption(GameObject card, string name, string text, float top) =>
        Widgets.Text(card, name, text, Theme.CaptionSize, Theme.InkMuted, bold: true, TextAlign.MiddleLeft).AtTop(top, new Vector2(560f, 40f));

    /// <summary>The game's mark: three offset tiles, the top one cut a little short.</summary>
    private static void Emblem(GameObject parent, Vector2 centre, float scale)
    {
        var mark = parent.Runtime.CreateObject("Emblem", parent);
        mark.AddComponent<UiRect>(r => r.Place(_middle, centre, new Vector2(300f, 240f) * scale));
        // Indexed by tile, bottom to top; the length must match the loop's count of three.
        ColorF[] colors = [Theme.Hex(0xF2545B), Theme.Accent, Theme.Coin];
        for (var i = 0; i < 3; i++)
        {
            var tile = parent.Runtime.CreateObject("Tile " + i, mark);
            // Before scaling, the widths are 260, 230 and 200, and the sideways shifts 0, -14 and
            // 10.
            var width = (260f - i * 30f) * scale;
            var offset = (i == 1 ? -14f : i == 2 ? 10f : 0f) * scale;
            // Measured up from the mark's bottom edge: at scale 1 the centres are 40, 114 and 188,
            // so tiles 64 high leave gaps of 10 and the top one ends at 220 of 240.
            tile.AddComponent<UiRect>(r => r.Place(new Vector2(0.5f, 1f), new Vector2(offset, -(40f + i * 74f) * scale), new Vector2(width, 64f * scale)));
            // The callback reads the loop's shared counter when it runs, so it must run within its
            // own round; after the loop the counter is 3, past the end of the colours.
            tile.AddComponent<UiImage>(img =>
            {
                img.Color = colors[i];
                // Four fifths of the tile's colour at full opacity, which shades each tile darker
                // towards its bottom.
                img.BottomColor = new ColorF(colors[i].R * 0.8f, colors[i].G * 0.8f, colors[i].B * 0.8f, 1f);
                img.CornerRadius = 14f * scale;
                img.Shadow = Theme.ShadowColor;
                // Shadow offset and softness are not multiplied by the scale, so they stay the
                // same on the smaller login emblem.
                img.ShadowOffset = new Vector2(0f, 6f);
                img.ShadowSoftness = 14f;
                // Decoration only, so it takes no pointer hits.
                img.RaycastTarget = false;
            });
        }
    }

    /// <summary>
    /// Carries the label, for its text, and the plain note object, for which only visibility
    /// matters.
    /// </summary>
    private sealed record SignInNoticeParts(Label Text, GameObject Note, Button Copy);

    private sealed record RegistrationForm(GameObject Panel, Label LoggedAs, TextInput Mobile, TextInput Referral, GameObject MessageWrapper, Label Message, Button Submit);
}
