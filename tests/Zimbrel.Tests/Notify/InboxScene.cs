using System.Text.Json.Nodes;
using Zimbrel.Engine;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.UI;
using Zimbrel.Hub;
using Zimbrel.Notify;
using Zimbrel.Platform;
using Zimbrel.Scenes;
using Zimbrel.Store;
using Zimbrel.Support;
using Zimbrel.Tests.Contract;
using Zimbrel.Tests.Server;
using Zimbrel.Tests.Hub;
using Zimbrel.Tests.Store;
using Zimbrel.Tests.Support;

namespace Zimbrel.Tests.Notify;

/// <summary>
/// The real hub scene on the headless host, subscribed to the push feed of a real reward server,
/// over a store in a folder that may outlive one scene (an app closed and opened again).
/// </summary>
internal sealed class InboxScene : IDisposable
{
    public InboxScene(StoreFolder folder, Uri server)
    {
        Folder = folder;
        var store = folder.Open();
        CallScene.PointAt(store, server.ToString());
        if (store.GetUser() is null)
        {
            store.InsertUser(MenuScene.Player());
        }

        Store = store;
        Host = new HeadlessHost(new RuntimeOptions { Folders = folder.Folders });
        Singleton.Scope = Host.Runtime;
        Feed = FirebaseMessaging.ForApp(Host.Runtime);
        FirebaseMessaging.Install(Host.Runtime, Feed);
        GameSceneBuilder.Register(Host.Runtime.Scenes);
        MenuSceneBuilder.Register(Host.Runtime.Scenes);
        LoadHub();
        Assert.True(RunUntil(() => Feed.Connected), "The push feed did not connect.");
    }

    public StoreFolder Folder { get; }

    public HeadlessHost Host { get; }

    public PushFeedMessaging Feed { get; }

    public DataService Store { get; }

    public GameController Hub => Host.Runtime.FindObjectOfType<GameController>(includeInactive: true)
        ?? throw new InvalidOperationException("No hub controller in the scene.");

    public NotificationBanner Banner => Host.Runtime.FindObjectOfType<FirebaseNotificationController>(includeInactive: true)?.banner
        ?? throw new InvalidOperationException("No push intake in the scene.");

    public bool BadgeShown => Hub.RedPortionForCount.ActiveSelf;

    public string BadgeText => Hub.txtNotificaionCount.Text;

    public bool BellSwings => Hub.RedPortionForCount.Parent!.GetComponent<Zimbrel.Ui.Swing>()!.IsPlaying;

    public void LoadHub() => Load(MenuSceneBuilder.SCENE_NAME);

    public void LoadGame() => Load(GameSceneBuilder.SCENE_NAME);

    /// <summary>The rows shown in the inbox list: title and body of each, in order.</summary>
    public (string Title, string Body)[] Listed() =>
        Hub.NotificationRows.Children
            .Where(r => r.IsAlive && !r.IsDestroyPending && r.ActiveSelf)
            .Select(r => (Text(r.GetChild(0).GetChild(0)), Text(r.GetChild(1).GetChild(0))))
            .ToArray();

    /// <summary>Posts a push through the server's operator API.</summary>
    public static Task Push(ContractServer server, string title, string body) =>
        server.OperatorAsync(HttpMethod.Post, "operator/push", new JsonObject { ["title"] = title, ["body"] = body });

    /// <summary>Steps frames until the store holds <paramref name="count"/> inbox rows, then a few more.</summary>
    public void AwaitRows(int count)
    {
        Assert.True(RunUntil(() => Store.GetNotifications().Count >= count), $"Expected {count} inbox rows, found {Store.GetNotifications().Count}.");
        Host.StepFrames(3, MenuScene.Frame);
    }

    public bool RunUntil(Func<bool> condition, double seconds = 15) => Host.RunUntil(condition, seconds);

    public void Dispose()
    {
        Feed.Dispose();
        Host.Dispose();
    }

    private void Load(string scene)
    {
        Host.Runtime.Scenes.Load(scene);
        Host.Step(MenuScene.Frame);
        Host.Step(MenuScene.Frame);
    }

    private static string Text(Engine.Scenes.GameObject o) => o.GetComponent<Label>()!.Text;
}
