using System.Numerics;
using Zimbrel.Engine.Audio;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Game;
using Zimbrel.Hub;
using Zimbrel.Scenes.Menu;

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

    public const int TOWER_TILES = 9;

    /// <summary>The one colour of the decorative tower.</summary>
    public static readonly Color32 TowerColor = new(255, 170, 92, 255);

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
        var tower = BuildTower(scene);

        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<UiRect>(r => r.Stretch());

        var main = MainScreenBuilder.Build(scene, canvas);
        var profile = ProfilePanelBuilder.Build(scene, canvas);
        var offer = EmptyPanelBuilder.Offer(scene, canvas);
        var wallet = WalletPanelBuilder.Build(scene, canvas);
        var score = EmptyPanelBuilder.Score(scene, canvas);
        var notification = EmptyPanelBuilder.Notification(scene, canvas);
        var help = EmptyPanelBuilder.Help(scene, canvas);
        var overlays = OverlayBuilder.Build(scene, canvas);

        var menu = tower.AddComponent<MenuStack>(m =>
        {
            m.stackColor = TowerColor;
            m.audioStart = MenuSounds.Start;
            m.audioIntro = MenuSounds.Intro;
            m.BtnCheckBox = main.BtnCheckBox;
            m.checkaudio = HubIcons.SoundOnIcon;
            m.checknoaudio = HubIcons.SoundOffIcon;
            m.txtHighScore = main.TxtHighScore;
        });

        var controllerObject = scene.CreateObject("GameController");
        var controller = controllerObject.AddComponent<GameController>(c =>
        {
            c.MainScreen = main.Root;
            c.Profile = profile.Root;
            c.Offer = offer;
            c.Wallet = wallet.Root;
            c.ScorePanel = score;
            c.NotificationPanel = notification;
            c.HelpPanel = help;
            c.DialogExit = overlays.DialogExit;
            c.Loader = overlays.Loader;
            c.ErrorDialog = overlays.ErrorDialog;
            c.btnBack = overlays.Back.GameObject;
            c.emailid = profile.Email;
            c.referral = profile.Referral;
            c.mobileNumber = profile.Mobile;
            c.txtCoin = main.TxtCoin;
            c.txtHighScore = main.TxtHighScore;
            c.select = HubIcons.SelectIcon;
            c.noselect = HubIcons.NoSelectIcon;
            c.walletNativeAd = wallet.Withdraw.NativeAd;
            c.googleBanner = wallet.History.Banner;
            c.HistoryElement = wallet.History.HistoryElement;
            c.btnFirst = wallet.History.First;
            c.btnPrev = wallet.History.Prev;
            c.btnNext = wallet.History.Next;
            c.btnLast = wallet.History.Last;
            c.lblWalletHistory = wallet.History.EmptyLabel;
            c.pageButtonPanel = wallet.History.PageButtonPanel;
        });
        wallet.History.PageButtonPanel.AddComponent<HistoryPageText>(t =>
        {
            t.hub = controller;
            t.label = wallet.History.PageText;
        });

        main.Sound.OnClick.AddListener(menu.OnCheckChangeEvent);
        main.Play.OnClick.AddListener(() => menu.OnButtonClick(GameSceneBuilder.SCENE_NAME));
        main.Profile.OnClick.AddListener(controller.ProfilePanel);
        main.Wallet.OnClick.AddListener(controller.WalletPanel);
        main.Offers.OnClick.AddListener(controller.OfferPanel);
        main.Rewards.OnClick.AddListener(controller.ShowScorePanel);
        main.Inbox.OnClick.AddListener(controller.OpenNotificationPanel);
        main.Help.OnClick.AddListener(controller.OpenHelpPanel);
        wallet.History.First.OnClick.AddListener(controller.JumtoFirstClick);
        wallet.History.Prev.OnClick.AddListener(controller.PreviousClick);
        wallet.History.Next.OnClick.AddListener(controller.NextClick);
        wallet.History.Last.OnClick.AddListener(controller.JumpToLastClick);
        overlays.Back.OnClick.AddListener(controller.MainScreenPanel);
        overlays.Stay.OnClick.AddListener(controller.DialogClose);
        overlays.Quit.OnClick.AddListener(controller.DialogExitGame);
        return controller;
    }

    private static void BuildCamera(SceneBuilder scene)
    {
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        GameSceneBuilder.AimIsometric(cameraObject, TowerFocus);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 8f;
        camera.NearClip = 0.1f;
        camera.FarClip = 100f;
        camera.ClearColor = new ColorF(0.36f, 0.42f, 0.62f, 1f);
        camera.ClearSolidColor = true;
    }

    /// <summary>Where the camera looks: a little above the tower's middle, so it sits between the title and the play control.</summary>
    public static readonly Vector3 TowerFocus = new(0f, 1.2f, 0f);

    // The tiles are the tower object's only children: MenuStack paints all of them.
    private static GameObject BuildTower(SceneBuilder scene)
    {
        var material = new Material("MenuTile", ShaderKind.VertexColorLit);
        var tower = scene.CreateObject("MenuStack");
        for (var i = 0; i < TOWER_TILES; i++)
        {
            var tile = scene.CreateCube($"Tile {i}", tower);
            tile.Transform.LocalPosition = new Vector3(0f, Stack.TILE_HEIGHT * i, 0f);
            tile.Transform.LocalScale = new Vector3(Stack.STACK_SIZE, Stack.TILE_HEIGHT, Stack.STACK_SIZE);
            tile.GetComponent<MeshRenderer>()!.Material = material;
        }

        tower.AddComponent<AudioSource>(a => a.Volume = 0.7f);
        return tower;
    }
}
