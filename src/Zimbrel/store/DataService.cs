using System.Globalization;
using SQLite;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Logging;
using Zimbrel.Server;

namespace Zimbrel.Store;

/// <summary>
/// A handle on the app's database file: opening it (copied from the packaged empty database on
/// first run), creating, dropping and re-keying its tables, and one operation per query the app
/// runs (this file: tables and keys; the other parts of the class: reads, writes, reply copies).
/// Each instance owns its own connection; several instances stay open on one file at once, and
/// each waits for the others' statements instead of failing as "database is locked". Calls are
/// synchronous and meant for the frame loop's thread; store errors reach the caller unchanged.
/// </summary>
public sealed partial class DataService : IDisposable
{
    /// <summary>How long a statement waits for another connection's lock before it fails.</summary>
    public static readonly TimeSpan BUSY_TIMEOUT = TimeSpan.FromSeconds(10);

    private static readonly Type[] _createOrder =
    [
        typeof(TblUser), typeof(TblReward), typeof(TblUserData), typeof(TblNotify), typeof(TblMessage),
        typeof(TblAds), typeof(TblDownload), typeof(TblUserApps), typeof(TblApps), typeof(TblNotification),
    ];

    // The inbox (TblNotification) and TblSecure are left out on purpose: they outlive a login.
    private static readonly Type[] _dropOrder =
    [
        typeof(TblUser), typeof(TblUserData), typeof(TblReward), typeof(TblNotify), typeof(TblMessage),
        typeof(TblAds), typeof(TblDownload), typeof(TblUserApps), typeof(TblApps),
    ];

    private readonly SQLiteConnection _connection;

    /// <summary>Opens the database in the data folder of a normal run.</summary>
    public DataService(string DatabaseName)
        : this(DatabaseName, AppFolders.FromEnvironment())
    {
    }

    /// <summary>Opens <paramref name="DatabaseName"/> in <paramref name="folders"/>' data folder, copying the packaged file from its assets folder when missing.</summary>
    public DataService(string DatabaseName, AppFolders folders)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(DatabaseName);
        ArgumentNullException.ThrowIfNull(folders);
        if (Path.GetFileName(DatabaseName) != DatabaseName)
        {
            throw new ArgumentException("The database name must be a plain file name.", nameof(DatabaseName));
        }

        var path = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", folders.DataFolder, DatabaseName);
        // Opens in this process one at a time (the start's warm-up and a scene can meet here):
        // two first opens racing through the copy and the journal switch have failed with
        // "busy" and with "attempt to write a readonly database".
        lock (_openLock)
        {
            _connection = Open(path, folders, DatabaseName);
        }

        DatabasePath = path;
        DebugLog.Log("Final PATH: " + path);
    }

    private static readonly object _openLock = new();

    private static SQLiteConnection Open(string path, AppFolders folders, string DatabaseName)
    {
        if (!File.Exists(path))
        {
            DebugLog.Log("Database not in Persistent path");
            if (CopyPackagedDatabase(Path.Combine(folders.AssetsFolder, DatabaseName), path))
            {
                DebugLog.Log("Database written");
            }
        }

        var connection = new SQLiteConnection(path, SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create);
        try
        {
            connection.BusyTimeout = BUSY_TIMEOUT;

            // Writes run on the frame loop: with a write-ahead log a commit needs no disk sync (only
            // checkpoints do), which keeps a reply's store writes inside a frame. A crash may lose
            // the last commits but never leaves the file inconsistent; the server has the data.
            SwitchToWriteAheadLog(connection);
            connection.ExecuteScalar<string>("PRAGMA synchronous=NORMAL");
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>The full path of the open database file.</summary>
    public string DatabasePath { get; }

    /// <summary>Creates the ten app tables that are missing; existing tables keep their rows.</summary>
    public void CreateDB()
    {
        foreach (var table in _createOrder)
        {
            _connection.CreateTable(table);
        }
    }

    /// <summary>Drops the nine user, task, advert, offer and reward tables; the inbox and TblSecure stay.</summary>
    public void DropDB()
    {
        foreach (var table in _dropOrder)
        {
            _connection.DropTable(_connection.GetMapping(table));
        }
    }

    /// <summary>
    /// Replaces the TblSecure row with a freshly keyed one: the base URL ciphertext encrypted once
    /// more under a new random key. Failing to create or empty the table is logged and passed over.
    /// </summary>
    public void HandleSecurites() => HandleSecurites(AppConfiguration.BaseUrlCipher(AppSettings.Current));

    /// <summary>
    /// <see cref="HandleSecurites()"/> for another base URL, given as its ciphertext under the
    /// settings' passphrase (a server on another address: tests, benchmarks).
    /// </summary>
    public void HandleSecurites(string encryptedUri)
    {
        ArgumentException.ThrowIfNullOrEmpty(encryptedUri);
        try
        {
            _connection.CreateTable<TblSecure>();
            DeleteSecurities();
        }
        catch (Exception e)
        {
            DebugLog.Log(e.Message);
        }

        var key = ApiService.RandomString(10);
        InsertSecurities(new TblSecure
        {
            EncryptionURL1 = encryptedUri,
            DecryptionKey1 = AppSettings.Current.Passphrase,
            DecryptionKey2 = key,
            EncryptionURL2 = ApiService.Encrypt(encryptedUri, key),
        });
    }

    public void DeleteSecurities() => _connection.DeleteAll<TblSecure>();

    public void InsertSecurities(TblSecure secure) => _connection.Insert(secure);

    /// <summary>
    /// Runs <paramref name="writes"/> as one transaction: the writes of one server reply commit
    /// together (one disk sync instead of one per statement) or, when one throws, not at all.
    /// </summary>
    public void RunInTransaction(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        _connection.RunInTransaction(writes);
    }

    public void Dispose() => _connection.Dispose();

    // Written to a temporary name and renamed, so two handles opening at once or a crash midway
    // never leave a half-copied database behind. False when there was no packaged file to copy.
    // SQLite answers a journal mode switch that meets another connection's open with "busy" at
    // once, without its busy handler, so two first opens at the same moment wait here instead.
    private static void SwitchToWriteAheadLog(SQLiteConnection connection)
    {
        var deadline = DateTime.UtcNow + BUSY_TIMEOUT;
        while (true)
        {
            try
            {
                connection.ExecuteScalar<string>("PRAGMA journal_mode=WAL");
                return;
            }
            catch (SQLiteException e) when (e.Result == SQLite3.Result.Busy && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(5);
            }
        }
    }

    private static bool CopyPackagedDatabase(string packaged, string target)
    {
        if (!File.Exists(packaged))
        {
            // SQLite creates an empty database in its place, which is all the packaged file holds.
            DebugLog.LogWarning("Packaged database missing: " + packaged);
            return false;
        }

        var temporary = target + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.Copy(packaged, temporary);
            File.Move(temporary, target, overwrite: false);
        }
        catch (IOException) when (File.Exists(target))
        {
            // Another handle put the file in place first.
        }
        finally
        {
            File.Delete(temporary);
        }

        return true;
    }
}
