using System.Data.Common;
using Zimbrel.RewardServer.Config;
using Zimbrel.RewardServer.Data;
using Zimbrel.RewardServer.Metrics;
using Zimbrel.RewardServer.Push;

namespace Zimbrel.RewardServer.Api;

/// <summary>
/// What the handlers share; one per running server, owned by its host. Made before the database
/// is initialised, so that it hears the other instances' notices from the start.
/// </summary>
internal sealed class ServerContext
{
    /// <summary>Catalogue notices: the bands were edited; the offers or an account's installs changed.</summary>
    public const string BandsChanged = "bands";
    public const string OffersChanged = "offers";

    /// <param name="time">The server's clock; tests pass one they move by hand.</param>
    public ServerContext(Database database, DeploySettings deploy, RewardServerSettings settings, PushHub push, TimeProvider? time = null)
    {
        time ??= TimeProvider.System;
        Database = database;
        Deploy = deploy;
        Settings = settings;
        Push = push;
        Accounts = new AccountCache(database);
        Claims = new Claims(
            new ClaimLimit(settings.ClaimLimit, settings.ClaimWindowSeconds, settings.ClaimRepeatSeconds), settings.ReferralsPerDay,
            time.GetUtcNow, new ClaimPace(settings.MinSecondsPerPoint), settings.ClaimKeyHours);
        RegistrationRules = RegistrationRules.From(settings);
        IdTokens = IdTokenVerifier.FromSettings(settings);
        database.Notices.On(Notices.Catalog, notice =>
        {
            CatalogChanged(notice);
            return Task.CompletedTask;
        });
    }

    /// <summary>Tells every instance, once <paramref name="connection"/>'s transaction commits, that <paramref name="part"/> of the catalogue changed.</summary>
    public void AnnounceCatalogChange(DbConnection connection, string part) =>
        Database.Notices.Send(connection, Notices.Catalog, part);

    /// <summary>
    /// Brings what this instance keeps of the catalogue up to date after a change committed, here
    /// or (by notice) on another instance; null: notices may have been missed, so everything.
    /// </summary>
    public void CatalogChanged(string? part)
    {
        if (part is null or BandsChanged)
            Bands.Reload(Database);
        if (part is null or OffersChanged)
            OffersDone.Changed();
    }

    public Database Database { get; }
    public DeploySettings Deploy { get; }
    public RewardServerSettings Settings { get; }
    public PushHub Push { get; }
    public AccountCache Accounts { get; }
    public BandTable Bands { get; } = new();
    public OffersDoneCache OffersDone { get; } = new();
    public Claims Claims { get; }
    public RegistrationRules RegistrationRules { get; }

    /// <summary>The server's figures; set once the host is built, before it serves.</summary>
    public ServerMetrics Metrics { get; set; } = null!;

    /// <summary>The id token check of every app call; null when the settings turn it off.</summary>
    public IdTokenVerifier? IdTokens { get; }

    /// <summary>Runs a read on a pooled connection of its own (it runs beside the writer).</summary>
    public T Read<T>(Func<DbConnection, T> read) => Database.Read(read);

    public Task<T> Write<T>(Func<DbConnection, T> work) => Database.Writes.RunAsync(work);
}
