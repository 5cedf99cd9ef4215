namespace Zimbrel.RewardServer.Data;

/// <summary>
/// The tables. Coins live in two places that must agree: <c>ledger</c> (one immutable row per
/// movement, guarded by triggers) and <c>wallets</c> (the running balance, never below 0). Both
/// change in the same transaction. The ledger has no index on the account on purpose: it is only
/// appended to on the hot path and read in bulk for audits, and such an index would cost every
/// claim a write to a scattered page.
/// </summary>
internal static class Schema
{
    /// <summary>One version step, written for each store.</summary>
    internal sealed record Migration(string Sqlite, string Postgres);

    /// <summary>
    /// The schema's versions in order: entry n takes a store from version n to n + 1 (a SQLite
    /// file's <c>user_version</c>, PostgreSQL's <c>schema_version</c> row). A new version is a new
    /// entry with both texts; an entry once released never changes.
    /// </summary>
    public static readonly Migration[] Migrations =
    [
        new(Version1, Version1Postgres),
        new(Version2, Version2Postgres),
        new(DeviceKeyIndex, DeviceKeyIndexPostgres),
        new(ClaimKeyTable, ClaimKeyTablePostgres),
        new(NoChange, WriterCommitsPostgres),
        new(NoChange, WriterCommitsWrittenPostgres),
        new(ClaimKeysByKey, NoChange),
    ];

    /// <summary>
    /// The device of an account as the per-device guard compares it: trimmed and in lower case,
    /// whatever a row stored before had. The same expression as the index's, so the index serves it.
    /// </summary>
    public const string DeviceKey = "lower(trim(device_id))";

    /// <summary>The device guard compares <see cref="DeviceKey"/>, indexed in place of the column itself.</summary>
    private const string DeviceKeyIndex = $"""
        DROP INDEX IF EXISTS users_device;
        CREATE INDEX users_device_key ON users({DeviceKey});
        """;

    /// <summary>As <see cref="DeviceKeyIndex"/>; PostgreSQL wants an index expression in parentheses.</summary>
    private const string DeviceKeyIndexPostgres = $"""
        DROP INDEX IF EXISTS users_device;
        CREATE INDEX users_device_key ON users(({DeviceKey}));
        """;

    private const string Version1 = """
        CREATE TABLE IF NOT EXISTS users(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            email TEXT NOT NULL,
            google_user_id TEXT NOT NULL,
            display_name TEXT NOT NULL,
            mobile TEXT NOT NULL,
            device_id TEXT NOT NULL,
            device_id2 TEXT NOT NULL,
            referral_code TEXT NOT NULL UNIQUE,
            referred_by TEXT NOT NULL,
            role INTEGER NOT NULL,
            joined TEXT NOT NULL);
        CREATE UNIQUE INDEX IF NOT EXISTS users_google ON users(google_user_id);
        CREATE UNIQUE INDEX IF NOT EXISTS users_email ON users(email COLLATE NOCASE);

        CREATE TABLE IF NOT EXISTS wallets(
            user_id INTEGER PRIMARY KEY REFERENCES users(id),
            balance INTEGER NOT NULL CHECK (balance >= 0 AND balance <= 2147483647),
            earned INTEGER NOT NULL);

        CREATE TABLE IF NOT EXISTS ledger(
            id INTEGER PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            amount INTEGER NOT NULL,
            kind TEXT NOT NULL,
            reference TEXT NOT NULL,
            created TEXT NOT NULL);
        CREATE TRIGGER IF NOT EXISTS ledger_no_update BEFORE UPDATE ON ledger
            BEGIN SELECT RAISE(ABORT, 'ledger rows are immutable'); END;
        CREATE TRIGGER IF NOT EXISTS ledger_no_delete BEFORE DELETE ON ledger
            BEGIN SELECT RAISE(ABORT, 'ledger rows are immutable'); END;

        CREATE TABLE IF NOT EXISTS claim_windows(
            user_id INTEGER PRIMARY KEY REFERENCES users(id),
            window_no INTEGER NOT NULL,
            claims INTEGER NOT NULL);

        CREATE TABLE IF NOT EXISTS bands(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            min INTEGER NOT NULL,
            max INTEGER NOT NULL,
            coins INTEGER NOT NULL);

        CREATE TABLE IF NOT EXISTS plans(
            id INTEGER PRIMARY KEY,
            coins INTEGER NOT NULL CHECK (coins > 0),
            rupees TEXT NOT NULL,
            payment_type TEXT NOT NULL,
            active INTEGER NOT NULL);

        CREATE TABLE IF NOT EXISTS withdrawals(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id INTEGER NOT NULL REFERENCES users(id),
            plan_id INTEGER NOT NULL,
            coins INTEGER NOT NULL,
            rupees TEXT NOT NULL,
            payment_type TEXT NOT NULL,
            account TEXT NOT NULL,
            status TEXT NOT NULL,
            message TEXT NOT NULL,
            created TEXT NOT NULL,
            settled TEXT);
        CREATE INDEX IF NOT EXISTS withdrawals_user ON withdrawals(user_id);
        CREATE INDEX IF NOT EXISTS withdrawals_status ON withdrawals(status);

        CREATE TABLE IF NOT EXISTS offers(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            package TEXT NOT NULL UNIQUE,
            name TEXT NOT NULL,
            url TEXT NOT NULL,
            coins INTEGER NOT NULL,
            active INTEGER NOT NULL);

        CREATE TABLE IF NOT EXISTS user_apps(
            user_id INTEGER NOT NULL REFERENCES users(id),
            offer_id INTEGER NOT NULL REFERENCES offers(id),
            coins INTEGER NOT NULL,
            created TEXT NOT NULL,
            PRIMARY KEY (user_id, offer_id));

        CREATE TABLE IF NOT EXISTS ad_units(
            id INTEGER PRIMARY KEY CHECK (id = 1),
            google_app_id TEXT NOT NULL,
            banner TEXT NOT NULL,
            interstitial TEXT NOT NULL,
            video TEXT NOT NULL,
            native TEXT NOT NULL);

        CREATE TABLE IF NOT EXISTS queries(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id INTEGER NOT NULL REFERENCES users(id),
            text TEXT NOT NULL,
            status TEXT NOT NULL,
            answer TEXT,
            created TEXT NOT NULL,
            answered TEXT);
        CREATE INDEX IF NOT EXISTS queries_user ON queries(user_id);

        CREATE TABLE IF NOT EXISTS config(
            key TEXT PRIMARY KEY,
            value TEXT NOT NULL);
        """;

    /// <summary>
    /// Claims decided by a token bucket and the last granted claim (for retries of lost replies),
    /// in place of fixed windows; push messages kept across restarts for replay; the registration
    /// guards and referrals paid after the referred account's first claim.
    /// </summary>
    private const string Version2 = """
        DROP TABLE IF EXISTS claim_windows;
        CREATE TABLE claim_state(
            user_id INTEGER PRIMARY KEY REFERENCES users(id),
            tokens REAL NOT NULL,
            updated_ms INTEGER NOT NULL,
            last_score INTEGER NOT NULL,
            last_coins INTEGER NOT NULL,
            last_ms INTEGER NOT NULL);

        CREATE TABLE push_messages(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            topic TEXT NOT NULL,
            title TEXT NOT NULL,
            body TEXT NOT NULL,
            sent TEXT NOT NULL);
        CREATE INDEX push_messages_topic ON push_messages(topic, id);

        CREATE INDEX users_device ON users(device_id);
        CREATE INDEX users_mobile ON users(mobile);

        CREATE TABLE referrals(
            referred_id INTEGER PRIMARY KEY REFERENCES users(id),
            referrer_id INTEGER NOT NULL REFERENCES users(id),
            status TEXT NOT NULL,
            created TEXT NOT NULL,
            settled TEXT);
        CREATE INDEX referrals_referrer ON referrals(referrer_id, status, settled);

        CREATE TABLE registrations(
            address TEXT NOT NULL,
            at_ms INTEGER NOT NULL);
        CREATE INDEX registrations_address ON registrations(address, at_ms);
        CREATE INDEX queries_user_created ON queries(user_id, created);
        """;

    /// <summary>
    /// Version 1 for PostgreSQL: the same tables, with 64-bit keys, case-insensitive e-mail by
    /// <c>lower()</c>, a sequence column where SQLite's row order served, and the ledger guarded
    /// by one trigger function.
    /// </summary>
    private const string Version1Postgres = """
        CREATE TABLE users(
            id BIGSERIAL PRIMARY KEY,
            email TEXT NOT NULL,
            google_user_id TEXT NOT NULL,
            display_name TEXT NOT NULL,
            mobile TEXT NOT NULL,
            device_id TEXT NOT NULL,
            device_id2 TEXT NOT NULL,
            referral_code TEXT NOT NULL UNIQUE,
            referred_by TEXT NOT NULL,
            role INTEGER NOT NULL,
            joined TEXT NOT NULL);
        CREATE UNIQUE INDEX users_google ON users(google_user_id);
        CREATE UNIQUE INDEX users_email ON users(lower(email));

        CREATE TABLE wallets(
            user_id BIGINT PRIMARY KEY REFERENCES users(id),
            balance BIGINT NOT NULL CHECK (balance >= 0 AND balance <= 2147483647),
            earned BIGINT NOT NULL);

        CREATE TABLE ledger(
            id BIGSERIAL PRIMARY KEY,
            user_id BIGINT NOT NULL REFERENCES users(id),
            amount BIGINT NOT NULL,
            kind TEXT NOT NULL,
            reference TEXT NOT NULL,
            created TEXT NOT NULL);
        CREATE FUNCTION ledger_immutable() RETURNS trigger LANGUAGE plpgsql AS $body$
            BEGIN RAISE EXCEPTION 'ledger rows are immutable'; END $body$;
        CREATE TRIGGER ledger_no_update BEFORE UPDATE ON ledger
            FOR EACH ROW EXECUTE FUNCTION ledger_immutable();
        CREATE TRIGGER ledger_no_delete BEFORE DELETE ON ledger
            FOR EACH ROW EXECUTE FUNCTION ledger_immutable();

        CREATE TABLE claim_windows(
            user_id BIGINT PRIMARY KEY REFERENCES users(id),
            window_no BIGINT NOT NULL,
            claims INTEGER NOT NULL);

        CREATE TABLE bands(
            id BIGSERIAL PRIMARY KEY,
            min INTEGER NOT NULL,
            max INTEGER NOT NULL,
            coins INTEGER NOT NULL);

        CREATE TABLE plans(
            id BIGINT PRIMARY KEY,
            coins INTEGER NOT NULL CHECK (coins > 0),
            rupees TEXT NOT NULL,
            payment_type TEXT NOT NULL,
            active INTEGER NOT NULL);

        CREATE TABLE withdrawals(
            id BIGSERIAL PRIMARY KEY,
            user_id BIGINT NOT NULL REFERENCES users(id),
            plan_id BIGINT NOT NULL,
            coins INTEGER NOT NULL,
            rupees TEXT NOT NULL,
            payment_type TEXT NOT NULL,
            account TEXT NOT NULL,
            status TEXT NOT NULL,
            message TEXT NOT NULL,
            created TEXT NOT NULL,
            settled TEXT);
        CREATE INDEX withdrawals_user ON withdrawals(user_id);
        CREATE INDEX withdrawals_status ON withdrawals(status);

        CREATE TABLE offers(
            id BIGSERIAL PRIMARY KEY,
            package TEXT NOT NULL UNIQUE,
            name TEXT NOT NULL,
            url TEXT NOT NULL,
            coins INTEGER NOT NULL,
            active INTEGER NOT NULL);

        CREATE TABLE user_apps(
            user_id BIGINT NOT NULL REFERENCES users(id),
            offer_id BIGINT NOT NULL REFERENCES offers(id),
            coins INTEGER NOT NULL,
            created TEXT NOT NULL,
            seq BIGSERIAL NOT NULL,
            PRIMARY KEY (user_id, offer_id));

        CREATE TABLE ad_units(
            id INTEGER PRIMARY KEY CHECK (id = 1),
            google_app_id TEXT NOT NULL,
            banner TEXT NOT NULL,
            interstitial TEXT NOT NULL,
            video TEXT NOT NULL,
            native TEXT NOT NULL);

        CREATE TABLE queries(
            id BIGSERIAL PRIMARY KEY,
            user_id BIGINT NOT NULL REFERENCES users(id),
            text TEXT NOT NULL,
            status TEXT NOT NULL,
            answer TEXT,
            created TEXT NOT NULL,
            answered TEXT);
        CREATE INDEX queries_user ON queries(user_id);

        CREATE TABLE config(
            key TEXT PRIMARY KEY,
            value TEXT NOT NULL);
        """;

    /// <summary>Version 2 for PostgreSQL, as <see cref="Version2"/>.</summary>
    private const string Version2Postgres = """
        DROP TABLE IF EXISTS claim_windows;
        CREATE TABLE claim_state(
            user_id BIGINT PRIMARY KEY REFERENCES users(id),
            tokens DOUBLE PRECISION NOT NULL,
            updated_ms BIGINT NOT NULL,
            last_score INTEGER NOT NULL,
            last_coins INTEGER NOT NULL,
            last_ms BIGINT NOT NULL);

        CREATE TABLE push_messages(
            id BIGSERIAL PRIMARY KEY,
            topic TEXT NOT NULL,
            title TEXT NOT NULL,
            body TEXT NOT NULL,
            sent TEXT NOT NULL);
        CREATE INDEX push_messages_topic ON push_messages(topic, id);

        CREATE INDEX users_device ON users(device_id);
        CREATE INDEX users_mobile ON users(mobile);

        CREATE TABLE referrals(
            referred_id BIGINT PRIMARY KEY REFERENCES users(id),
            referrer_id BIGINT NOT NULL REFERENCES users(id),
            status TEXT NOT NULL,
            created TEXT NOT NULL,
            settled TEXT);
        CREATE INDEX referrals_referrer ON referrals(referrer_id, status, settled);

        CREATE TABLE registrations(
            address TEXT NOT NULL,
            at_ms BIGINT NOT NULL);
        CREATE INDEX registrations_address ON registrations(address, at_ms);
        CREATE INDEX queries_user_created ON queries(user_id, created);
        """;

    /// <summary>
    /// The first reply of each paid claim that carried an Idempotency-Key, by account and key, so
    /// that its retries get that reply again; rows are deleted once older than the keys are kept.
    /// </summary>
    private const string ClaimKeyTable = """
        CREATE TABLE claim_keys(
            user_id INTEGER NOT NULL REFERENCES users(id),
            key TEXT NOT NULL,
            coins INTEGER NOT NULL,
            balance INTEGER NOT NULL,
            earned INTEGER NOT NULL,
            claims_left INTEGER NOT NULL,
            created_ms INTEGER NOT NULL,
            PRIMARY KEY (user_id, key));
        CREATE INDEX claim_keys_created ON claim_keys(created_ms);
        """;

    /// <summary>The claim keys for PostgreSQL, as <see cref="ClaimKeyTable"/>.</summary>
    private const string ClaimKeyTablePostgres = """
        CREATE TABLE claim_keys(
            user_id BIGINT NOT NULL REFERENCES users(id),
            key TEXT NOT NULL,
            coins INTEGER NOT NULL,
            balance BIGINT NOT NULL,
            earned BIGINT NOT NULL,
            claims_left INTEGER NOT NULL,
            created_ms BIGINT NOT NULL,
            PRIMARY KEY (user_id, key));
        CREATE INDEX claim_keys_created ON claim_keys(created_ms);
        """;

    /// <summary>A step with nothing to change on this store.</summary>
    private const string NoChange = "SELECT 1;";

    /// <summary>
    /// The transaction id of each PostgreSQL writer's last commit, written by that commit itself, so
    /// that a writer whose COMMIT lost its answer can tell its own transaction from a later one that
    /// a restarted database gave the same id (an id never logged before a crash is handed out again).
    /// </summary>
    private const string WriterCommitsPostgres = """
        CREATE TABLE writer_commits(
            writer TEXT PRIMARY KEY,
            xid BIGINT NOT NULL);
        """;

    /// <summary>
    /// The claim keys kept in one b-tree ordered by (account, key), what every claim looks them up
    /// by: a keyed claim's insert then writes that tree alone, where a table of its own with the
    /// key's index beside it wrote both. The rows are copied as they are; the index on the time
    /// serves the pruning of expired keys, as before.
    /// </summary>
    private const string ClaimKeysByKey = """
        CREATE TABLE claim_keys_by_key(
            user_id INTEGER NOT NULL REFERENCES users(id),
            key TEXT NOT NULL,
            coins INTEGER NOT NULL,
            balance INTEGER NOT NULL,
            earned INTEGER NOT NULL,
            claims_left INTEGER NOT NULL,
            created_ms INTEGER NOT NULL,
            PRIMARY KEY (user_id, key)) WITHOUT ROWID;
        INSERT INTO claim_keys_by_key(user_id, key, coins, balance, earned, claims_left, created_ms)
            SELECT user_id, key, coins, balance, earned, claims_left, created_ms FROM claim_keys ORDER BY user_id, key;
        DROP TABLE claim_keys;
        ALTER TABLE claim_keys_by_key RENAME TO claim_keys;
        CREATE INDEX claim_keys_created ON claim_keys(created_ms);
        """;

    /// <summary>
    /// When each writer's row was last written, so that the rows of writers long gone (one per
    /// writer thread per start of an instance) can be pruned.
    /// </summary>
    private const string WriterCommitsWrittenPostgres = """
        ALTER TABLE writer_commits ADD COLUMN written TIMESTAMPTZ NOT NULL DEFAULT now();
        """;
}
