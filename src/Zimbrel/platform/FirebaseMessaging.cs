using Zimbrel.Engine;
using Zimbrel.Notify;
using Zimbrel.Server;
using Zimbrel.Store;

namespace Zimbrel.Platform;

/// <summary>
/// The push messaging service of each running app. It outlives the hub scene: messages that
/// arrive while another scene is loaded are stored in the inbox as they come. The app installs the
/// push feed of the server its store points at (<see cref="ForApp"/>); a test installs its own; a
/// runtime given none gets messaging that never delivers. Any thread.
/// </summary>
public static class FirebaseMessaging
{
    private static readonly PerRuntime<IFirebaseMessaging> _installed = new(_ => new NoMessaging());

    public static void Install(GameRuntime runtime, IFirebaseMessaging messaging) => _installed.Install(runtime, messaging);

    public static IFirebaseMessaging Of(GameRuntime runtime) => _installed.Of(runtime);

    /// <summary>The push feed of the server the runtime's store points at, ending with the runtime.</summary>
    public static PushFeedMessaging ForApp(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var folders = runtime.Folders;
        var alive = new WeakReference<GameRuntime>(runtime);
        return new PushFeedMessaging(
            () => StoredBaseUrl(folders),
            folders.DataFolder,
            message => FirebaseNotificationController.StoreAway(folders, message),
            () => alive.TryGetTarget(out var r) && !r.IsQuitting);
    }

    /// <summary>The server address of the store's TblSecure row; null while there is none.</summary>
    public static Uri? StoredBaseUrl(Engine.Hosting.AppFolders folders)
    {
        using var store = new DataService(Hub.GameController.DATABASE_NAME, folders);
        var secure = store.GetSecurities();
        if (secure?.EncryptionURL2 is not { } url || secure.DecryptionKey2 is not { } key2 || secure.DecryptionKey1 is not { } key1)
        {
            return null;
        }

        var text = ApiService.Decrypt(ApiService.Decrypt(url, key2), key1);
        return new Uri(text.EndsWith('/') ? text : text + "/");
    }
}
