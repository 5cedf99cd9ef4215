using Zimbrel.Engine;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Input;
using Zimbrel.Engine.UI;
using Zimbrel.Game;
using Zimbrel.Hub;
using Zimbrel.Scenes;
using Zimbrel.Store;
using Zimbrel.Support;
using Zimbrel.Tests.Store;

namespace Zimbrel.Tests.Hub;

/// <summary>
/// The real hub scene on the headless host, over a real store in a temporary folder holding a
/// signed-in user. The game scene is registered too, so the play control has somewhere to go.
/// </summary>
internal sealed class MenuScene : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly StoreFolder _folder = new();

    public MenuScene(TblUser? user = null, Action<GameRuntime>? beforeLoad = null, Action<GameController>? alter = null)
    {
        var store = _folder.OpenCreated();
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

    /// <summary>A button found by its object's name, active or not.</summary>
    public Button Button(string name) =>
        Runtime.FindObjectsOfType<Button>(includeInactive: true).FirstOrDefault(b => b.GameObject.Name == name)
        ?? throw new InvalidOperationException($"No button '{name}'.");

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
