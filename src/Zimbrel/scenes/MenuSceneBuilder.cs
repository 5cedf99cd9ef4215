/*
 * Assembles the hub scene and wires its controls to two components: MenuStack on the tower, for
 * the sound and the start of a game, and GameController for the panels and dialogs. Build first
 * makes the camera, light, tower and gem, then the bare controller, then the canvas with its
 * screens, and finally sets the links and adds the click handlers. That order matters, because
 * some panels and the banner take callbacks into the controller, while the controller's links need
 * the finished panels. The view and light come from GameSceneBuilder, so both towers are seen the
 * same way.
 */
using System.Numerics;
using Zimbrel.Engine.Audio;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Game;
using Zimbrel.Hub;
using Zimbrel.Notify;
using Zimbrel.Scenes.Menu;
using Zimbrel.Ui;

namespace Zimbrel.Scenes;

/// <summary>
/// Builds the hub scene "Menu": the camera over the decorative tower, the main screen, the six
/// panels, the overlays and the hub controller with every link set. Runs on the frame loop's
/// thread during a scene load.
/// </summary>
public static class MenuSceneBuilder
{
    public const string SCENE_NAME = "Menu";

    /// <summary>After the sign-in scene (0) and the game (1).</summary>
    public const int BUILD_INDEX = 2;

    /// <summary>
    /// Also sets the gem's height in BuildGem, so a taller tower lifts the gem with it.
    /// </summary>
    public const int TOWER_TILES = 9;

    /// <summary>The one colour of the decorative tower.</summary>
    public static readonly Color32 TowerColor = new(255, 170, 92, 255);

    /// <summary>
    /// Only registers the build callback; the objects are created when the scene manager runs it.
    /// The lambda drops the controller that Build returns.
    /// </summary>
    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(SCENE_NAME, BUILD_INDEX, b => Build(b));
    }

    /// <summary>Creates the scene's objects; returns the hub controller with its links set.</summary>
    public static GameController Build(SceneBuilder scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        BuildCamera(scene);
        GameSceneBuilder.BuildLight(scene);
        FocusRing.AddTo(scene);
        var tower = BuildTower(scene);
        BuildGem(scene);

        // The controller exists before the panels, so their adverts can ask whether the main screen shows.
        var controller = scene.CreateObject("GameController").AddComponent<GameController>();
        // Evaluated at each call, not now: MainScreen is linked further down, so the answer is
        // false until then. Afterwards it follows the main screen's own active flag, and a
        // controller that is no longer alive gives false.
        bool MainScreenShown() => controller.IsAlive && controller.MainScreen is { } screen && screen.ActiveSelf;

        var canvas = Widgets.Canvas(scene.Runtime);
        var main = MainScreenBuilder.Build(canvas);
        var profile = ProfilePanelBuilder.Build(canvas);
        var offer = OfferPanelBuilder.Build(canvas);
        var wallet = WalletPanelBuilder.Build(canvas, MainScreenShown);
        var score = ScorePanelBuilder.Build(canvas);
        var notification = NotificationPanelBuilder.Build(canvas);
        var help = HelpPanelBuilder.Build(canvas, MainScreenShown);
        // Built after the panels so that the dialogs, the loader and the back control draw over
        // them.
        var overlays = OverlayBuilder.Build(canvas);
        // Attached to the main screen's inbox button, so the main screen must exist first.
        var badge = NotificationPanelBuilder.Badge(main.Inbox);
        // Created from the runtime and not on the canvas above; it takes its click handler as an
        // argument, so it has no line in the handler list below.
        var banner = NotificationPanelBuilder.Banner(scene.Runtime, controller.OpenNotificationPanel);
        scene.CreateObject("FirebaseNotificationController").AddComponent<FirebaseNotificationController>(n => n.banner = banner);

        // Added after the main screen, whose checkbox and best-score label it needs, and after
        // BuildTower has given the tower its tiles and audio source.
        var menu = tower.AddComponent<MenuStack>(m =>
        {
            m.stackColor = TowerColor;
            m.audioStart = MenuSounds.Start;
            m.audioIntro = MenuSounds.Intro;
            m.BtnCheckBox = main.BtnCheckBox;
            m.checkaudio = Icons.Get(Icon.Speaker);
            m.checknoaudio = Icons.Get(Icon.SpeakerMuted);
            m.txtHighScore = main.TxtHighScore;
        });

        // The links are set here and not in an AddComponent callback because the controller had to
        // exist before the panels. Until this block has run its fields are unset.
        controller.MainScreen = main.Root;
        controller.Profile = profile.Root;
        controller.Offer = offer.Root;
        controller.DownloadElement = offer.DownloadElement;
        controller.lblNoTextForDownload = offer.EmptyLabel;
        // Two separate fields whose names differ by one letter; each takes the offer panel's
        // member of the same name.
        controller.downloaded = offer.Downloaded;
        controller.downloade = offer.Downloade;
        controller.Wallet = wallet.Root;
        controller.ScorePanel = score.Root;
        controller.ScoreElement = score.Template;
        controller.ScoreBalance = score.Balance;
        controller.NotificationPanel = notification.Root;
        controller.NotificationElement = notification.NotificationElement;
        controller.lblNotifcationNoData = notification.EmptyLabel;
        controller.RedPortionForCount = badge.RedPortionForCount;
        controller.txtNotificaionCount = badge.Count;
        controller.HelpPanel = help.Root;
        controller.SendQueryPanel = help.SendQueryPanel;
        controller.QueryHistoryPanel = help.QueryHistoryPanel;
        controller.QueryHistoryElement = help.QueryHistoryElement;
        controller.txtQuery = help.TxtQuery;
        controller.lblInfoQuery = help.LblInfoQuery;
        controller.DialogExit = overlays.DialogExit;
        controller.Loader = overlays.Loader;
        controller.ErrorDialog = overlays.ErrorDialog;
        // The controller gets the back control's object, while its click is bound to
        // MainScreenPanel below.
        controller.btnBack = overlays.Back.GameObject;
        controller.emailid = profile.Email;
        controller.referral = profile.Referral;
        controller.mobileNumber = profile.Mobile;
        controller.username = profile.Name;
        controller.DialogSignOut = profile.SignOutQuestion.Root;
        controller.txtCoin = main.TxtCoin;
        // The same label that MenuStack received above, so both components can write to it.
        controller.txtHighScore = main.TxtHighScore;
        controller.select = HubIcons.SelectIcon;
        controller.noselect = HubIcons.NoSelectIcon;
        controller.walletNativeAd = wallet.Withdraw.NativeAd;
        controller.PlanPayout = wallet.Withdraw.Payout;
        controller.googleBanner = wallet.History.Banner.GameObject;
        controller.HistoryElement = wallet.History.HistoryElement;
        controller.btnFirst = wallet.History.First;
        controller.btnPrev = wallet.History.Prev;
        controller.btnNext = wallet.History.Next;
        controller.btnLast = wallet.History.Last;
        controller.lblWalletHistory = wallet.History.EmptyLabel;
        controller.pageButtonPanel = wallet.History.PageButtonPanel;
        // Sits on the page button panel itself and reads from the controller, so the page text
        // goes with the buttons it describes.
        wallet.History.PageButtonPanel.AddComponent<HistoryPageText>(t =>
        {
            t.hub = controller;
            t.label = wallet.History.PageText;
        });

        // The sound and play controls go to the tower's MenuStack; the handlers after them belong
        // to the controller.
        main.Sound.OnClick.AddListener(menu.OnCheckChangeEvent);
        // Wrapped in a lambda because the handler needs the scene's name, taken from the game's
        // builder so that it matches the registered one.
        main.Play.OnClick.AddListener(() => menu.OnButtonClick(GameSceneBuilder.SCENE_NAME));
        main.Profile.OnClick.AddListener(controller.ProfilePanel);
        main.Wallet.OnClick.AddListener(controller.WalletPanel);
        main.Offers.OnClick.AddListener(controller.OfferPanel);
        main.Rewards.OnClick.AddListener(controller.ShowScorePanel);
        score.Refresh.OnClick.AddListener(controller.UpdateCoin);
        score.Invite.OnClick.AddListener(controller.InviteUserAndEarn);
        main.Inbox.OnClick.AddListener(controller.OpenNotificationPanel);
        main.Help.OnClick.AddListener(controller.OpenHelpPanel);
        help.SendTab.OnClick.AddListener(controller.OpenHelpSendQuery);
        help.HistoryTab.OnClick.AddListener(controller.OpenHelpQueryHistory);
        help.Send.OnClick.AddListener(controller.SendQuery);
        wallet.History.First.OnClick.AddListener(controller.JumtoFirstClick);
        wallet.History.Prev.OnClick.AddListener(controller.PreviousClick);
        wallet.History.Next.OnClick.AddListener(controller.NextClick);
        wallet.History.Last.OnClick.AddListener(controller.JumpToLastClick);
        overlays.Back.OnClick.AddListener(controller.MainScreenPanel);
        profile.SignOut.OnClick.AddListener(controller.GoogleSignOut);
        // The sign-out question belongs to the profile panel, so its two answers are bound here
        // and not with the overlays' dialogs.
        profile.SignOutQuestion.Confirm.OnClick.AddListener(controller.SignOutConfirmed);
        profile.SignOutQuestion.Cancel.OnClick.AddListener(controller.SignOutCancelled);
        overlays.Stay.OnClick.AddListener(controller.DialogClose);
        overlays.ErrorClose.OnClick.AddListener(controller.ErrorDialogClosed);
        overlays.Quit.OnClick.AddListener(controller.DialogExitGame);
        return controller;
    }

    private static void BuildCamera(SceneBuilder scene)
    {
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        // Uses the game's angles and distance of 40 around this scene's focus, which puts the
        // camera at about (23.1, 26.1, 23.1), looking down at the tower.
        GameSceneBuilder.AimIsometric(cameraObject, TowerFocus);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 9f;
        camera.NearClip = 0.1f;
        camera.FarClip = 100f;
        camera.ClearColor = Theme.Backdrop;

        // The toolkit's deep night gradient, behind the tower; it does not follow any tile here.
        var background = new Material("MenuBackground", ShaderKind.Gradient);
        background.SetColor(CameraGradient.TOP_COLOR, Theme.BackdropLow);
        background.SetColor(CameraGradient.BOTTOM_COLOR, Theme.Backdrop);
        cameraObject.AddComponent<CameraGradient>(g =>
        {
            g.material = background;
            g.cameraAngleLimit = 90f;
            g.upperLimit = 1.8f;
            g.bottomLimit = 1.0f;
        });

        // A slow orbit about the tower.
        var focus = scene.CreateObject("CameraFocus");
        focus.Transform.Position = TowerFocus;
        cameraObject.AddComponent<MainCamera>(c =>
        {
            c.target = focus;
            c.speed = 0.5f;
        });
    }

    /// <summary>Where the camera looks: a little above the tower's middle, so it sits between the title and the play control.</summary>
    public static readonly Vector3 TowerFocus = new(0f, 3f, 0f);

    // The tiles are the tower object's only children: MenuStack paints all of them. Each is cut a
    // little, as in a played round, and a thin seam between them shows the layers.
    private static GameObject BuildTower(SceneBuilder scene)
    {
        var material = new Material("MenuTile", ShaderKind.VertexColorLit);
        var tower = scene.CreateObject("MenuStack");
        // The fixed seed gives the same tower at each load. The draws are taken in order, so
        // adding or reordering one below changes the shape.
        var random = new Random(11);
        var size = new Vector2(Stack.STACK_SIZE, Stack.STACK_SIZE);
        var centre = Vector2.Zero;
        for (var i = 0; i < TOWER_TILES; i++)
        {
            var tile = scene.CreateCube($"Tile {i}", tower);
            // The two lowest tiles keep the full size. Cuts start at tile 2, along X for even
            // tiles and along Z for odd ones, which makes seven cuts for nine tiles.
            if (i > 1)
            {
                // Between 0.05 and 0.17, the upper end excluded.
                var cut = 0.05f + (random.NextSingle() * 0.12f);
                var alongX = i % 2 == 0;
                // Moving the centre by half the cut trims one side: with a cut of 0.1 and a shift
                // of +0.05, the far edge stays put and the near edge moves in by 0.1. The sign
                // picks the side.
                var shift = (random.Next(2) == 0 ? -1f : 1f) * cut / 2f;
                // Size and centre carry over to the tiles above, so each tile lies within the
                // outline of the one below it.
                size -= alongX ? new Vector2(cut, 0f) : new Vector2(0f, cut);
                centre += alongX ? new Vector2(shift, 0f) : new Vector2(0f, shift);
            }

            // The tower grows upwards from height 0. The Y of the two-dimensional centre and size
            // is the world's Z.
            tile.Transform.LocalPosition = new Vector3(centre.X, Stack.TILE_HEIGHT * i, centre.Y);
            // The spacing stays a full tile height while the tile takes 92 per cent of it; the
            // remaining 8 per cent is the seam.
            tile.Transform.LocalScale = new Vector3(size.X, Stack.TILE_HEIGHT * 0.92f, size.Y);
            tile.GetComponent<MeshRenderer>()!.Material = material;
        }

        // On the tower before Build adds MenuStack, which brings the clips.
        tower.AddComponent<AudioSource>(a => a.Volume = 0.7f);
        tower.AddComponent<MenuTowerDrop>();
        return tower;
    }

    // A small gold gem spinning above the tower.
    private static void BuildGem(SceneBuilder scene)
    {
        // Created without a parent, because a child of the tower would be painted along with the
        // tiles.
        var gem = scene.CreateCube("Gem");
        // The top tile's centre is at eight tile heights, so the gem's centre is one tile height
        // plus 0.9 above it.
        gem.Transform.LocalPosition = new Vector3(0f, (Stack.TILE_HEIGHT * TOWER_TILES) + 0.9f, 0f);
        gem.Transform.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
        gem.Transform.EulerAngles = new Vector3(35f, 0f, 45f);
        var renderer = gem.GetComponent<MeshRenderer>()!;
        renderer.Material = new Material("Gem", ShaderKind.VertexColorLit);
        // The gold is set on the mesh because the material takes its colour from the vertices, and
        // MenuStack does not reach the gem.
        renderer.Mesh!.SetAllColors(new Color32(255, 200, 61, 255));
        gem.AddComponent<Rotate>();
    }
}
