using Zimbrel.Engine;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Input;
using Zimbrel.Engine.UI;
using Zimbrel.Game;
using Zimbrel.Hub;
using Zimbrel.Scenes;
using Zimbrel.Store;
using Zimbrel.Support;
using Zimbrel.Tests.Contract;
using Zimbrel.Tests.Server;
using Zimbrel.Tests.Store;
using Zimbrel.Tests.Support;

namespace Zimbrel.Tests.Hub;

/// <summary>
/// The real hub scene on the headless host, over a real store in a temporary folder holding a
/// signed-in user. The game scene is registered too, so the play control has somewhere to go.
/// </summary>
internal sealed class MenuScene : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly StoreFolder _folder = new();

    public MenuScene(TblUser? user = null, Action<GameRuntime>? beforeLoad = null, Action<GameController>? alter = null, string? baseUrl = null)
    {
        var store = _folder.OpenCreated();
        if (baseUrl is not null)
        {
            CallScene.PointAt(store, baseUrl);
        }

        store.InsertUser(user ?? Player());
        Store = store;

        Host = new HeadlessHost(new RuntimeOptions { Folders = _folder.Folders });
        Singleton.Scope = Runtime;
        GameSceneBuilder.Register(Runtime.Scenes);
        Runtime.Scenes.Register(MenuSceneBuilder.SCENE_NAME, MenuSceneBuilder.BUILD_INDEX, b =>
        {
            var controller = MenuSceneBuilder.Build(b);
            alter?.Invoke(controller);
        });
        beforeLoad?.Invoke(Runtime);
        Runtime.Scenes.Load(MenuSceneBuilder.SCENE_NAME);

        // The load runs at the end of the first frame, the starts at the beginning of the second.
        Host.Step(Frame);
        Host.Step(Frame);
    }

    public HeadlessHost Host { get; }

    public GameRuntime Runtime => Host.Runtime;

    /// <summary>The registered player the stored user stands for, when the scene talks to the reward server.</summary>
    public ContractPlayer? Registered { get; set; }

    /// <summary>A handle of the test's own on the hub's database file.</summary>
    public DataService Store { get; }

    public GameController Hub => Runtime.FindObjectOfType<GameController>(includeInactive: true)
        ?? throw new InvalidOperationException("No hub controller in the scene.");

    public MenuStack Menu => Runtime.FindObjectOfType<MenuStack>(includeInactive: true)
        ?? throw new InvalidOperationException("No menu tower in the scene.");

    public static TblUser Player(int balance = 250) => new()
    {
        userid = 7,
        gooleuserid = "g-1001",
        username = "Ada",
        emailid = "ada@example.org",
        mobilenumber = "9876543210",
        refalcode = "ADA7",
        finalbalace = balance,
    };

    /// <summary>
    /// The hub of <paramref name="player"/>, registered at <paramref name="server"/>: its stored user
    /// holds <paramref name="balance"/> and the hub's calls go to that server.
    /// </summary>
    /// <param name="baseUrl">Where the calls go instead of the server itself (a proxy in front of it).</param>
    public static MenuScene SignedIn(ContractServer server, ContractPlayer player, int balance, Action<GameRuntime>? beforeLoad = null, string? baseUrl = null) =>
        new(Player(player, balance), beforeLoad, baseUrl: baseUrl ?? server.Server.BaseAddress.ToString()) { Registered = player };

    /// <summary>The stored user of a player registered at the reward server, with the balance the server holds.</summary>
    private static TblUser Player(ContractPlayer player, int balance) => new()
    {
        userid = player.UserId,
        gooleuserid = player.GoogleUserId,
        username = player.Name,
        emailid = player.Email,
        mobilenumber = "9876543210",
        refalcode = "REF" + player.UserId,
        finalbalace = balance,
    };

    /// <summary>Steps frames with real time passing too (server replies arrive meanwhile) until the condition holds.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 15) => Host.RunUntil(condition, seconds);

    /// <summary>Runs frames until the hub's loader has shown and gone again (one call answered and handled).</summary>
    public void AwaitCall()
    {
        Assert.True(RunUntil(() => Hub.Loader.ActiveSelf, 5), "The loader never showed.");
        Assert.True(RunUntil(() => !Hub.Loader.ActiveSelf), "The call was not answered in time.");
        Host.Step(Frame);
    }

    /// <summary>A button found by its object's name, active or not.</summary>
    public Button Button(string name) =>
        Runtime.FindObjectsOfType<Button>(includeInactive: true).FirstOrDefault(b => b.GameObject.Name == name)
        ?? throw new InvalidOperationException($"No button '{name}'.");

    /// <summary>A button found by its object's name under <paramref name="root"/>.</summary>
    public static Button ButtonIn(Engine.Scenes.GameObject root, string name) =>
        root.GetComponentsInChildren<Button>(includeInactive: true).FirstOrDefault(b => b.GameObject.Name == name)
        ?? throw new InvalidOperationException($"No button '{name}' under '{root.Name}'.");

    /// <summary>Clicks a control with a real press and release, then lets the frame after them run.</summary>
    public void Click(Button button)
    {
        Host.Click(button);
        Host.StepFrames(3, Frame);
    }

    /// <summary>Presses and releases the back key (Escape), one frame each, then one more frame.</summary>
    public void Back()
    {
        Host.PressKey(Key.Escape);
        Host.StepFrames(3, Frame);
    }

    public void Dispose()
    {
        Host.Dispose();
        _folder.Dispose();
    }
}
