namespace Zimbrel.RewardServer.Config;

/// <summary>
/// The server's settings, bound from the configuration section <c>RewardServer</c> (settings file
/// appsettings.json beside the executable, environment variables <c>RewardServer__Key</c>,
/// command-line options <c>--RewardServer:Key=value</c>).
/// </summary>
public sealed class RewardServerSettings
{
    /// <summary>The configuration section these settings are bound from.</summary>
    public const string SectionName = "RewardServer";

    /// <summary>
    /// Where the data lives: <c>sqlite</c> (the default), a file in <see cref="DataFolder"/> that
    /// one server instance owns; or <c>postgresql</c>, the database of
    /// <see cref="PostgresConnectionString"/>, which any number of instances may share.
    /// </summary>
    public string Store { get; set; } = "sqlite";

    /// <summary>The PostgreSQL database when <see cref="Store"/> is <c>postgresql</c>, as an Npgsql connection string.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>Whether the settings choose PostgreSQL.</summary>
    public bool UsesPostgres => string.Equals(Store.Trim(), "postgresql", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Writer connections of one instance on PostgreSQL, each committing batches of its own, so
    /// that a request does not wait for every batch before its own. SQLite has one writer.
    /// </summary>
    public int PostgresWriters { get; set; } = 4;

    /// <summary>Folder of the database file; created when missing. Default: the user's data folder.</summary>
    public string? DataFolder { get; set; }

    /// <summary>The deployment file with endpoints, field names and seed; default: beside the executable.</summary>
    public string? DeployFile { get; set; }

    /// <summary>Bearer token of the operator functions. Empty: the operator functions are off.</summary>
    public string? OperatorToken { get; set; }

    /// <summary>Whether operator functions answer callers that are not on this machine.</summary>
    public bool OperatorAllowRemote { get; set; }

    /// <summary>
    /// Coin claims one account may make at once; the allowance refills at this many per
    /// <see cref="ClaimWindowSeconds"/>. A round and its claim take a person well over 4 s, so
    /// the default is twice what anyone can play.
    /// </summary>
    public int ClaimLimit { get; set; } = 30;

    /// <summary>The time in which a spent claim allowance refills completely.</summary>
    public int ClaimWindowSeconds { get; set; } = 60;

    /// <summary>
    /// How long a claim identical to the account's last granted one (same score) is answered as
    /// that claim again, paying nothing: the app's retry after a lost reply. 0 turns it off.
    /// </summary>
    public int ClaimRepeatSeconds { get; set; } = 30;

    /// <summary>
    /// Seconds a round needs per point of its score: a claim of score S is paid only when at least
    /// S times this has passed since the account's previous paid claim (its first claim is not
    /// paced). The game's own fastest drops take 0.7 s a point at the tiles' top speed and about
    /// 1 s a point over a round of 100; 0.5 leaves room for a quicker hand. 0 turns pacing off.
    /// </summary>
    public double MinSecondsPerPoint { get; set; } = 0.5;

    /// <summary>
    /// Hours a claim's Idempotency-Key is kept with its reply, so that a retry within them is
    /// answered with the first reply and pays nothing more; older keys are pruned.
    /// </summary>
    public int ClaimKeyHours { get; set; } = 24;

    /// <summary>Largest request body accepted from the app.</summary>
    public int MaxBodyBytes { get; set; } = 8192;

    /// <summary>How long a connection waits for the database lock before giving up.</summary>
    public int BusyTimeoutMs { get; set; } = 5000;

    /// <summary>
    /// SQLite's sync level: FULL syncs the journal at every commit, so a confirmed coin movement
    /// survives a power cut; NORMAL survives a crash of the server but may lose the last commits
    /// on a power cut (the file stays consistent either way).
    /// </summary>
    public string Synchronous { get; set; } = "FULL";

    /// <summary>Most writes the single writer commits in one transaction.</summary>
    public int WriteBatchSize { get; set; } = 256;

    /// <summary>Most missed push messages replayed to a subscriber that reconnects with Last-Event-ID.</summary>
    public int PushReplayCount { get; set; } = 100;

    /// <summary>Writes one log line per request when true.</summary>
    public bool RequestLog { get; set; } = true;

    /// <summary>
    /// Most connections open at once; further ones are closed at once. 0 takes the process's
    /// open-file limit less a reserve (at most 8192), so a flood of connections can never exhaust
    /// the files the database and the log need.
    /// </summary>
    public int MaxConnections { get; set; }

    /// <summary>How long a connection may sit idle between requests (and before its first).</summary>
    public int KeepAliveSeconds { get; set; } = 20;

    /// <summary>How long a client may take to send a request's headers.</summary>
    public int RequestHeadersSeconds { get; set; } = 10;

    /// <summary>Slowest a request body may arrive (bytes per second, after a 5 s grace); slower clients are dropped.</summary>
    public int MinRequestBytesPerSecond { get; set; } = 240;

    /// <summary>Accounts one device id may register; 0 for no limit.</summary>
    public int AccountsPerDevice { get; set; } = 1;

    /// <summary>Accounts one mobile number may register; 0 for no limit.</summary>
    public int AccountsPerMobile { get; set; } = 1;

    /// <summary>Registrations one client address may make per <see cref="RegistrationWindowSeconds"/>; 0 for no limit.</summary>
    public int RegistrationsPerAddress { get; set; } = 10;

    /// <summary>The period of <see cref="RegistrationsPerAddress"/>.</summary>
    public int RegistrationWindowSeconds { get; set; } = 3600;

    /// <summary>Referral bonuses one player may be paid per day (UTC); 0 for no limit.</summary>
    public int ReferralsPerDay { get; set; } = 5;

    /// <summary>Longest help query accepted, in characters.</summary>
    public int QueryMaxLength { get; set; } = 1000;

    /// <summary>Help queries one account may send per hour; 0 for no limit.</summary>
    public int QueriesPerHour { get; set; } = 10;

    /// <summary>Most rows of a withdrawal or query history reply (the newest).</summary>
    public int HistoryRows { get; set; } = 100;

    /// <summary>
    /// Whether every app call must carry the sign-in's id token (<c>Authorization: Bearer</c>)
    /// whose subject and e-mail are the account's. Off only for peers that speak the bare contract.
    /// </summary>
    public bool RequireIdToken { get; set; } = true;

    /// <summary>The issuer (<c>iss</c>) id tokens must name.</summary>
    public string IdTokenIssuer { get; set; } = "https://accounts.google.com";

    /// <summary>The audience (<c>aud</c>) id tokens must name: the app's OAuth web client id.</summary>
    public string? IdTokenAudience { get; set; }

    /// <summary>A file with the issuer's public keys: a PEM public key or a JWKS document.</summary>
    public string? IdTokenKeyFile { get; set; }

    /// <summary>The issuer's public key as PEM text, for a server embedded beside its issuer.</summary>
    public string? IdTokenKeyPem { get; set; }

    /// <summary>
    /// Longest lifetime (<c>exp</c> - <c>iat</c>) of an id token accepted, in hours; a token
    /// without <c>iat</c> is refused. 0: no bound. The sign-in's tokens live 1 h.
    /// </summary>
    public int IdTokenMaxLifetimeHours { get; set; } = 24;

    /// <summary>
    /// Most connections one client address may hold at once; further ones are closed as they are
    /// accepted, so one machine cannot take the slots of everyone else. Counted by the TCP peer;
    /// <see cref="TrustedProxies"/> are exempt. 0 for no limit.
    /// </summary>
    public int MaxConnectionsPerAddress { get; set; } = 100;

    /// <summary>
    /// Most push-feed streams open at once. 0 takes half the connection limit. Always below the
    /// connection limit, so calls keep room however many streams are open.
    /// </summary>
    public int MaxPushStreams { get; set; }

    /// <summary>Most push-feed streams one client address may hold at once; 0 for no limit.</summary>
    public int MaxPushStreamsPerAddress { get; set; } = 8;

    /// <summary>Seconds between the comment lines a quiet push stream is sent, so a reader that has gone is noticed.</summary>
    public int PushHeartbeatSeconds { get; set; } = 15;

    /// <summary>How long one write to a push stream may take before the stream is closed: its reader does not read.</summary>
    public int PushWriteTimeoutSeconds { get; set; } = 10;

    /// <summary>
    /// Load balancers and reverse proxies whose <c>X-Forwarded-For</c> or <c>Forwarded</c> header
    /// names the client: addresses and CIDR networks, comma-separated (e.g. <c>10.0.0.5, 10.1.0.0/16</c>).
    /// From any other peer those headers are ignored. Empty: the client is always the TCP peer.
    /// </summary>
    public string? TrustedProxies { get; set; }

    /// <summary>Minutes a sign-in to the web console lasts; then the operator signs in again.</summary>
    public int ConsoleSessionMinutes { get; set; } = 480;

    /// <summary>Failed console sign-ins one client address may make within <see cref="ConsoleSignInLockMinutes"/> before it must wait.</summary>
    public int ConsoleSignInFailures { get; set; } = 5;

    /// <summary>The period of <see cref="ConsoleSignInFailures"/>, counted from the first failure.</summary>
    public int ConsoleSignInLockMinutes { get; set; } = 15;

    /// <summary>
    /// Whether the Prometheus endpoint <c>/metrics</c> is served (on the operator's side, as the
    /// operator API). Off by default for the server embedded in the game.
    /// </summary>
    public bool Metrics { get; set; } = true;

    /// <summary>
    /// On SIGTERM or Ctrl+C, how long calls already under way get to finish once no new ones are
    /// accepted; what is still open then is cut. The writer then commits what it was given either
    /// way, so a call is answered only for a change that is on disk.
    /// </summary>
    public int ShutdownSeconds { get; set; } = 15;

    /// <summary>The data folder used when none is configured.</summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "zimbrel", "reward-server");
    }

    /// <summary>Throws with the key's name when a value is out of range.</summary>
    public void Validate()
    {
        Require(Store.Trim().ToLowerInvariant() is "sqlite" or "postgresql", nameof(Store), "sqlite or postgresql");
        if (UsesPostgres)
        {
            Require(!string.IsNullOrWhiteSpace(PostgresConnectionString), nameof(PostgresConnectionString),
                $"a PostgreSQL connection string while {nameof(Store)} is postgresql");
            try
            {
                _ = new Npgsql.NpgsqlConnectionStringBuilder(PostgresConnectionString);
            }
            catch (ArgumentException ex)
            {
                throw new InvalidOperationException($"{SectionName}:{nameof(PostgresConnectionString)} is not a valid connection string: {ex.Message}");
            }
        }
        Require(PostgresWriters is >= 1 and <= 64, nameof(PostgresWriters), "from 1 to 64");
        Require(ClaimLimit >= 1, nameof(ClaimLimit), "at least 1");
        Require(ClaimWindowSeconds >= 1, nameof(ClaimWindowSeconds), "at least 1");
        Require(ClaimRepeatSeconds is >= 0 and <= 3600, nameof(ClaimRepeatSeconds), "from 0 to 3600");
        Require(MinSecondsPerPoint is >= 0 and <= 60, nameof(MinSecondsPerPoint), "from 0 to 60");
        Require(ClaimKeyHours is >= 24 and <= 24 * 90, nameof(ClaimKeyHours), "from 24 to 2160");
        Require(MaxBodyBytes is >= 256 and <= 1_048_576, nameof(MaxBodyBytes), "from 256 to 1048576");
        Require(BusyTimeoutMs >= 0, nameof(BusyTimeoutMs), "0 or more");
        Require(WriteBatchSize is >= 1 and <= 10_000, nameof(WriteBatchSize), "from 1 to 10000");
        Require(Synchronous.ToUpperInvariant() is "FULL" or "NORMAL", nameof(Synchronous), "FULL or NORMAL");
        Require(PushReplayCount is >= 0 and <= 10_000, nameof(PushReplayCount), "from 0 to 10000");
        Require(MaxConnections >= 0, nameof(MaxConnections), "0 or more");
        Require(KeepAliveSeconds is >= 1 and <= 3600, nameof(KeepAliveSeconds), "from 1 to 3600");
        Require(RequestHeadersSeconds is >= 1 and <= 600, nameof(RequestHeadersSeconds), "from 1 to 600");
        Require(MinRequestBytesPerSecond >= 0, nameof(MinRequestBytesPerSecond), "0 or more");
        Require(AccountsPerDevice >= 0, nameof(AccountsPerDevice), "0 or more");
        Require(AccountsPerMobile >= 0, nameof(AccountsPerMobile), "0 or more");
        Require(RegistrationsPerAddress >= 0, nameof(RegistrationsPerAddress), "0 or more");
        Require(RegistrationWindowSeconds >= 1, nameof(RegistrationWindowSeconds), "at least 1");
        Require(ReferralsPerDay >= 0, nameof(ReferralsPerDay), "0 or more");
        Require(QueryMaxLength is >= 1 and <= 4000, nameof(QueryMaxLength), "from 1 to 4000");
        Require(QueriesPerHour >= 0, nameof(QueriesPerHour), "0 or more");
        Require(HistoryRows is >= 1 and <= 10_000, nameof(HistoryRows), "from 1 to 10000");
        Require(MaxConnectionsPerAddress >= 0, nameof(MaxConnectionsPerAddress), "0 or more");
        Require(MaxPushStreams >= 0, nameof(MaxPushStreams), "0 or more");
        Require(MaxConnections == 0 || MaxPushStreams < MaxConnections, nameof(MaxPushStreams),
            $"below {nameof(MaxConnections)}, so calls keep room beside the push streams");
        Require(MaxPushStreamsPerAddress >= 0, nameof(MaxPushStreamsPerAddress), "0 or more");
        Require(PushHeartbeatSeconds is >= 1 and <= 3600, nameof(PushHeartbeatSeconds), "from 1 to 3600");
        Require(PushWriteTimeoutSeconds is >= 1 and <= 3600, nameof(PushWriteTimeoutSeconds), "from 1 to 3600");
        Require(ConsoleSessionMinutes is >= 1 and <= 7 * 24 * 60, nameof(ConsoleSessionMinutes), "from 1 to 10080");
        Require(ConsoleSignInFailures is >= 1 and <= 1000, nameof(ConsoleSignInFailures), "from 1 to 1000");
        Require(ConsoleSignInLockMinutes is >= 1 and <= 24 * 60, nameof(ConsoleSignInLockMinutes), "from 1 to 1440");
        Require(ShutdownSeconds is >= 1 and <= 600, nameof(ShutdownSeconds), "from 1 to 600");
        if (!TrustedProxyList.TryParse(TrustedProxies, out _, out var badProxy))
            Require(false, nameof(TrustedProxies), $"addresses or CIDR networks separated by commas (\"{badProxy}\" is neither)");
        if (RequireIdToken)
        {
            Require(!string.IsNullOrWhiteSpace(IdTokenAudience), nameof(IdTokenAudience),
                $"the app's web client id while {nameof(RequireIdToken)} is on (set {SectionName}:{nameof(RequireIdToken)}=false for peers without id tokens)");
            Require(!string.IsNullOrWhiteSpace(IdTokenIssuer), nameof(IdTokenIssuer), "the id tokens' issuer");
            Require(!string.IsNullOrWhiteSpace(IdTokenKeyFile) || !string.IsNullOrWhiteSpace(IdTokenKeyPem) || TrustsByDiscovery, nameof(IdTokenKeyFile),
                $"the issuer's key file (PEM or JWKS) while {nameof(RequireIdToken)} is on, or set {nameof(IdTokenKeyPem)}, "
                + $"or make {nameof(IdTokenIssuer)} an https address (http only on 127.0.0.1) whose published keys are trusted");
            Require(IdTokenMaxLifetimeHours is >= 0 and <= 8760, nameof(IdTokenMaxLifetimeHours), "from 0 to 8760");
        }
    }

    /// <summary>
    /// Whether the issuer's keys come from its discovery document: no key file or PEM is given and
    /// the issuer is an https address, or http on a loopback address (a provider beside the tests).
    /// </summary>
    public bool TrustsByDiscovery =>
        string.IsNullOrWhiteSpace(IdTokenKeyFile) && string.IsNullOrWhiteSpace(IdTokenKeyPem)
        && Uri.TryCreate(IdTokenIssuer, UriKind.Absolute, out var issuer)
        && (issuer.Scheme == Uri.UriSchemeHttps || (issuer.Scheme == Uri.UriSchemeHttp && issuer.IsLoopback));

    private static void Require(bool ok, string key, string range)
    {
        if (!ok)
            throw new InvalidOperationException($"{SectionName}:{key} must be {range}.");
    }
}
