using SQLite;
using Zimbrel.Engine.Hosting;
using Zimbrel.Store;

namespace Zimbrel.Tests.Store;

/// <summary>
/// A fresh data folder under the temp folder with the packaged database beside it as the app
/// ships it; deleted with everything in it on dispose. Handles opened through <see cref="Open"/>
/// are closed first.
/// </summary>
public sealed class StoreFolder : IDisposable
{
    public const string DatabaseName = "StackDB.s3db";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "zimbrel-store-" + Guid.NewGuid().ToString("N"));
    private readonly List<IDisposable> _opened = [];

    public StoreFolder(bool withPackagedDatabase = true)
    {
        var data = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        var temp = Directory.CreateDirectory(Path.Combine(_root, "temp")).FullName;
        var assets = Directory.CreateDirectory(Path.Combine(_root, "assets")).FullName;
        if (withPackagedDatabase)
        {
            File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", DatabaseName), Path.Combine(assets, DatabaseName));
        }

        Folders = new AppFolders(data, temp, assets);
    }

    public AppFolders Folders { get; }

    public string DatabasePath => Path.Combine(Folders.DataFolder, DatabaseName);

    /// <summary>A new handle on the folder's database, closed when the folder is disposed.</summary>
    public DataService Open()
    {
        var store = new DataService(DatabaseName, Folders);
        _opened.Add(store);
        return store;
    }

    /// <summary>A plain connection on the folder's database, to look at rows the store has no read for.</summary>
    public SQLiteConnection Raw()
    {
        var connection = new SQLiteConnection(DatabasePath);
        _opened.Add(connection);
        return connection;
    }

    /// <summary>A handle with the app tables and the TblSecure row in place, as after a login.</summary>
    public DataService OpenCreated()
    {
        var store = Open();
        store.CreateDB();
        store.HandleSecurites();
        return store;
    }

    public void Dispose()
    {
        foreach (var store in _opened)
        {
            store.Dispose();
        }

        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
