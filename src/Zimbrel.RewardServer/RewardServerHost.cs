using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Zimbrel.RewardServer.Api;
using Zimbrel.RewardServer.Config;

namespace Zimbrel.RewardServer;

/// <summary>
/// Runs the reward server inside another process (the app, tests, the benchmark):
/// <code>
/// await using var server = await RewardServerHost.StartAsync(new RewardServerOptions { DataFolder = dir });
/// var url = server.BaseAddress; // http://127.0.0.1:PORT/
/// </code>
/// Configuration: environment variables <c>RewardServer__Key</c>, then <see cref="RewardServerOptions.Settings"/>.
/// </summary>
public static class RewardServerHost
{
    /// <summary>
    /// Defaults of an embedded server, below every other source. Its accounts all come from this
    /// one machine (one device id, one address) and its database is the player's own file, so
    /// the guards against many accounts per device, mobile number and address only get in the
    /// way of two people sharing a computer; for the same reason it has no per-address limits on
    /// connections and push streams. Id tokens are required once the host is given the
    /// issuer's key (<c>RequireIdToken</c>, <c>IdTokenKeyPem</c>, <c>IdTokenAudience</c>).
    /// </summary>
    private static readonly Dictionary<string, string?> _embeddedDefaults = new()
    {
        [$"{RewardServerSettings.SectionName}:{nameof(RewardServerSettings.AccountsPerDevice)}"] = "0",
        [$"{RewardServerSettings.SectionName}:{nameof(RewardServerSettings.AccountsPerMobile)}"] = "0",
        [$"{RewardServerSettings.SectionName}:{nameof(RewardServerSettings.RegistrationsPerAddress)}"] = "0",
        [$"{RewardServerSettings.SectionName}:{nameof(RewardServerSettings.RequireIdToken)}"] = "false",
        [$"{RewardServerSettings.SectionName}:{nameof(RewardServerSettings.MaxConnectionsPerAddress)}"] = "0",
        [$"{RewardServerSettings.SectionName}:{nameof(RewardServerSettings.MaxPushStreamsPerAddress)}"] = "0",
        // Nobody scrapes a player's own server; without the exporter its figures cost nothing.
        [$"{RewardServerSettings.SectionName}:{nameof(RewardServerSettings.Metrics)}"] = "false",
    };

    /// <summary>Starts listening and returns once the address is bound. Throws when the address is taken.</summary>
    public static async Task<RunningRewardServer> StartAsync(RewardServerOptions options, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.DataFolder))
            throw new ArgumentException("A data folder is required.", nameof(options));
        var uri = new Uri(options.Urls);
        if (!uri.IsLoopback || (uri.Host != "localhost" && !IPAddress.TryParse(uri.Host, out _)))
            throw new ArgumentException("The embedded server listens on a loopback address only.", nameof(options));

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        // Ctrl+C and kill belong to the program that embeds the server: a console lifetime would
        // swallow them and stop only the server, leaving the program running.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection(_embeddedDefaults);
        builder.Configuration.AddEnvironmentVariables();
        var values = new Dictionary<string, string?>(options.Settings)
        {
            [$"{RewardServerSettings.SectionName}:DataFolder"] = options.DataFolder,
            ["urls"] = options.Urls,
        };
        if (options.OperatorToken is not null)
            values[$"{RewardServerSettings.SectionName}:OperatorToken"] = options.OperatorToken;
        if (options.DeployFile is not null)
            values[$"{RewardServerSettings.SectionName}:DeployFile"] = options.DeployFile;
        builder.Configuration.AddInMemoryCollection(values);

        builder.Logging.ClearProviders();
        if (options.Logger is { } provider)
        {
            builder.Logging.AddProvider(new NonOwningLoggerProvider(provider));
            ServerApp.QuietFramework(builder.Logging);
        }
        else
        {
            builder.Logging.AddConsole(console => console.LogToStandardErrorThreshold = LogLevel.Trace);
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            ServerApp.QuietConnections(builder.Logging);
        }

        var app = ServerApp.Build(builder, defaultUrls: null, options.Time);
        try
        {
            await app.StartAsync(cancel);
        }
        catch
        {
            await app.Services.GetRequiredService<ServerContext>().Database.DisposeAsync();
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var database = app.Services.GetRequiredService<ServerContext>().Database.FilePath;
        return new RunningRewardServer(app, new Uri(address.TrimEnd('/') + "/"), database);
    }

    /// <summary>A host lifetime that leaves the process's signals alone.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>Keeps the host from disposing a provider that the caller owns.</summary>
    private sealed class NonOwningLoggerProvider(ILoggerProvider inner) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => inner.CreateLogger(categoryName);

        public void Dispose()
        {
        }
    }
}
