using System.Text.Json;
using Zimbrel.Engine.Logging;

namespace Zimbrel.Platform;

/// <summary>
/// The accounts the chooser offers again, most recent first, kept in <c>accounts.json</c> in the
/// data folder (written to a temporary file and renamed, so a crash never leaves half a file),
/// and which of them is signed in for a silent sign-in. A damaged file is logged and read as
/// empty. Thread-safe: the chooser writes on the frame loop, silent sign-ins read from the pool.
/// </summary>
public sealed class RememberedAccounts
{
    public const string FILE_NAME = "accounts.json";

    /// <summary>More than a phone would show; the oldest go first.</summary>
    public const int MAX_ACCOUNTS = 8;

    private static readonly JsonSerializerOptions _json = new() { WriteIndented = true };

    private readonly object _gate = new();
    private readonly string _path;
    private List<RememberedAccount> _accounts = [];
    private string? _current;

    public RememberedAccounts(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        _path = Path.Combine(dataFolder, FILE_NAME);
        Load();
    }

    public IReadOnlyList<RememberedAccount> All
    {
        get
        {
            lock (_gate)
            {
                return _accounts.ToArray();
            }
        }
    }

    /// <summary>The account signed in last and not signed out since, or none.</summary>
    public RememberedAccount? Current
    {
        get
        {
            lock (_gate)
            {
                return _accounts.FirstOrDefault(a => a.Email == _current);
            }
        }
    }

    /// <summary>Puts the account first (replacing an older entry of the same address) and makes it current.</summary>
    public void Remember(RememberedAccount account)
    {
        ArgumentNullException.ThrowIfNull(account);
        lock (_gate)
        {
            _accounts.RemoveAll(a => a.Email == account.Email);
            _accounts.Insert(0, account);
            if (_accounts.Count > MAX_ACCOUNTS)
            {
                _accounts.RemoveRange(MAX_ACCOUNTS, _accounts.Count - MAX_ACCOUNTS);
            }

            _current = account.Email;
            Save();
        }
    }

    /// <summary>No account is current any more; the list stays.</summary>
    public void ClearCurrent()
    {
        lock (_gate)
        {
            _current = null;
            Save();
        }
    }

    private void Load()
    {
        if (!File.Exists(_path))
        {
            return;
        }

        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(File.ReadAllText(_path));
            _accounts = (stored?.Accounts ?? [])
                .Where(a => a is not null && AccountEntry.TryCheck(a.DisplayName, a.Email, out _, out _, out _))
                .Take(MAX_ACCOUNTS)
                .ToList();
            _current = stored?.Current;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            DebugLog.LogWarning("Remembered accounts unreadable, starting with none: " + e.Message);
        }
    }

    private void Save()
    {
        var temporary = _path + ".tmp";
        try
        {
            File.WriteAllText(temporary, JsonSerializer.Serialize(new Stored { Accounts = _accounts, Current = _current }, _json));
            File.Move(temporary, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not remembering is an inconvenience, not a reason to fail the sign-in.
            DebugLog.LogWarning("Remembered accounts not saved: " + e.Message);
        }
    }

    private sealed class Stored
    {
        public List<RememberedAccount> Accounts { get; set; } = [];

        public string? Current { get; set; }
    }
}
