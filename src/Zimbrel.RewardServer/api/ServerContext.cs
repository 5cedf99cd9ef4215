using Zimbrel.RewardServer.Config;
using Zimbrel.RewardServer.Data;
using Zimbrel.RewardServer.Push;

namespace Zimbrel.RewardServer.Api;

/// <summary>What the handlers share; one per running server, owned by its host.</summary>
internal sealed class ServerContext(Database database, DeploySettings deploy, RewardServerSettings settings, PushHub push)
{
    public Database Database { get; } = database;
    public DeploySettings Deploy { get; } = deploy;
    public RewardServerSettings Settings { get; } = settings;
    public PushHub Push { get; } = push;
    public AccountCache Accounts { get; } = new(database.OpenRead);
    public BandTable Bands { get; } = new();
    public OffersDoneCache OffersDone { get; } = new();
    public Claims Claims { get; } = new(
        new ClaimLimit(settings.ClaimLimit, settings.ClaimWindowSeconds, settings.ClaimRepeatSeconds), settings.ReferralsPerDay,
        () => DateTimeOffset.UtcNow);
    public RegistrationRules RegistrationRules { get; } = RegistrationRules.From(settings);

    /// <summary>The id token check of every app call; null when the settings turn it off.</summary>
    public IdTokenVerifier? IdTokens { get; } = IdTokenVerifier.FromSettings(settings);

    /// <summary>Runs a read on a pooled connection of its own (WAL lets it run beside the writer).</summary>
    public T Read<T>(Func<Microsoft.Data.Sqlite.SqliteConnection, T> read)
    {
        using var connection = Database.OpenRead();
        return read(connection);
    }

    public Task<T> Write<T>(Func<Microsoft.Data.Sqlite.SqliteConnection, T> work) => Database.Writes.RunAsync(work);
}
