using System.Runtime.CompilerServices;
using Zimbrel.Engine;
using Zimbrel.RewardServer;
using Zimbrel.Store;

namespace Zimbrel.Server;

/// <summary>
/// The app's end of its embedded reward server: where this run's calls go (the configured base URL,
/// or the port the server got instead), why there is no server when its start failed, and the
/// start itself, which the ways on (the error dialog's retry, the no-connection popup's check
/// again) run once more. One per running app; every member is safe from any thread.
/// </summary>
public sealed class RewardServerLink : IAsyncDisposable
{
    private static readonly ConditionalWeakTable<GameRuntime, RewardServerLink> _installed = new();

    private readonly string _dataFolder;
    private readonly AppSettings _settings;
    private readonly Func<Uri, string, Task<EmbeddedStart>> _start;
    private readonly object _gate = new();
    private Task<bool>? _starting;
    private RunningRewardServer? _server;
    private volatile Uri _baseUrl;
    private volatile string? _failure;
    private volatile string _cipher;
    private volatile string? _diverted;
    private bool _disposed;

    /// <param name="encryptedBaseUrl">The configured base URL as the store keeps it (the stored constant or the BaseUrl setting, encrypted).</param>
    /// <param name="dataFolder">The app's data folder; the server's database lies below it.</param>
    /// <param name="settings">Passphrase and salt of the stored server address.</param>
    /// <param name="start">Starts the server; the embedded server's own start unless a test gives another.</param>
    public RewardServerLink(string encryptedBaseUrl, string dataFolder, AppSettings settings, Func<Uri, string, Task<EmbeddedStart>>? start = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(encryptedBaseUrl);
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(settings);
        ConfiguredBaseUrl = new Uri(ApiService.Decrypt(encryptedBaseUrl, settings.Passphrase, settings.Salt));
        _dataFolder = dataFolder;
        _settings = settings;
        _start = start ?? EmbeddedRewardServer.StartAsync;
        _baseUrl = ConfiguredBaseUrl;
        _cipher = encryptedBaseUrl;
    }

    /// <summary>How the player's text of a failed start begins.</summary>
    public const string PROBLEM_START = "The reward server could not start:";

    public Uri ConfiguredBaseUrl { get; }

    /// <summary>Where the app's calls go now.</summary>
    public Uri BaseUrl => _baseUrl;

    /// <summary><see cref="BaseUrl"/> as the store keeps it: ciphertext under the settings' passphrase and salt.</summary>
    public string EncryptedUri => _diverted ?? _cipher;

    /// <summary>
    /// Sends the app's calls to <paramref name="encryptedUri"/> (stored-address ciphertext) instead
    /// of the server, until called with null: the player scripts' network switch, which would
    /// otherwise be undone by the next call pointing the store back at the server.
    /// </summary>
    internal void Divert(string? encryptedUri) => _diverted = encryptedUri;

    /// <summary>Why the last start failed, in one line; none while a reward server is there (or none is this app's to start).</summary>
    public string? Failure => _failure;

    /// <summary>The player's text for <see cref="Failure"/>; none when there is no failure.</summary>
    public string? Problem => _failure is { } cause
        ? $"{PROBLEM_START} {cause.TrimEnd('.')}. Put that right, then try again."
        : null;

    /// <summary>
    /// True when a call must wait for <see cref="StartAsync"/> before it goes out: the last start
    /// failed, or none has finished yet (the app starts its server once its first frame is shown).
    /// </summary>
    public bool NeedsStart
    {
        get
        {
            lock (_gate)
            {
                return !_disposed && (_failure is not null || _starting is not { IsCompleted: true });
            }
        }
    }

    /// <summary>The server this app runs, if any.</summary>
    public RunningRewardServer? Server
    {
        get
        {
            lock (_gate)
            {
                return _server;
            }
        }
    }

    /// <summary>The link of <paramref name="runtime"/>'s app; none where no app installed one (tests of single scenes).</summary>
    public static RewardServerLink? Of(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return _installed.TryGetValue(runtime, out var link) ? link : null;
    }

    public static void Install(GameRuntime runtime, RewardServerLink link)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(link);
        _installed.AddOrUpdate(runtime, link);
    }

    /// <summary>
    /// Starts the server unless it runs or a start is under way (then that start is the answer):
    /// true when the app's calls have a reward server to go to, false with <see cref="Failure"/> set.
    /// After a success it does nothing more; after a failure the next call tries again.
    /// </summary>
    public Task<bool> StartAsync()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return Task.FromResult(false);
            }

            // A start under way is the answer; a server of this app's own stays. Otherwise (a failure,
            // or another copy's server that may have gone since) ask again.
            if (_starting is { IsCompleted: false } running)
            {
                return running;
            }

            if (_server is not null)
            {
                return Task.FromResult(true);
            }

            return _starting = Task.Run(StartOnceAsync);
        }
    }

    /// <summary>
    /// Points the store's server address at <see cref="BaseUrl"/> when it holds another one (the
    /// configured address while the server runs on a port of its own). Frame loop's thread, as
    /// every store write.
    /// </summary>
    /// <returns>The store's address row as it now stands.</returns>
    public TblSecure? PointStore(DataService store, TblSecure? secure)
    {
        ArgumentNullException.ThrowIfNull(store);
        var cipher = EncryptedUri;
        if (secure?.EncryptionURL1 == cipher)
        {
            return secure;
        }

        store.HandleSecurites(cipher);
        return store.GetSecurities();
    }

    /// <summary>
    /// When the server runs on a port of its own, points the store of <paramref name="runtime"/>'s
    /// data folder at it on the frame loop, so that what reads the address without making a call
    /// first (the push feed of a run started straight into the hub) follows it too.
    /// </summary>
    public void PointStoreWhenMoved(GameRuntime runtime, string databaseName)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentException.ThrowIfNullOrEmpty(databaseName);
        if (BaseUrl == ConfiguredBaseUrl)
        {
            return;
        }

        runtime.Post(() =>
        {
            using var store = new DataService(databaseName, runtime.Folders);
            PointStore(store, store.HasTable<TblSecure>() ? store.GetSecurities() : null);
        });
    }

    public async ValueTask DisposeAsync()
    {
        Task<bool>? starting;
        lock (_gate)
        {
            _disposed = true;
            starting = _starting;
        }

        if (starting is not null)
        {
            await starting;
        }

        RunningRewardServer? server;
        lock (_gate)
        {
            server = _server;
            _server = null;
        }

        if (server is not null)
        {
            await server.StopAsync();
            EmbeddedRewardServer.ForgetMovedAddress(_dataFolder, _baseUrl);
        }
    }

    private async Task<bool> StartOnceAsync()
    {
        var started = await _start(ConfiguredBaseUrl, _dataFolder);
        if (started.BaseUrl != _baseUrl)
        {
            _cipher = ApiService.Encrypt(started.BaseUrl.ToString(), _settings.Passphrase, _settings.Salt);
            _baseUrl = started.BaseUrl;
        }

        _failure = started.Failure;
        // The server last: whoever sees it must also see its address and no old failure.
        lock (_gate)
        {
            _server = started.Server;
        }

        return started.Failure is null;
    }
}
