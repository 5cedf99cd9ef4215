using Zimbrel.RewardServer.Api;
using Zimbrel.RewardServer.Config;
using Zimbrel.RewardServer.WebConsole;
using Zimbrel.RewardServer.Data;
using Zimbrel.RewardServer.Metrics;
using Zimbrel.RewardServer.Push;

namespace Zimbrel.RewardServer;

/// <summary>Builds the web application from a configured builder; shared by the standalone and embedded hosts.</summary>
internal static class ServerApp
{
    public static WebApplication Build(WebApplicationBuilder builder, string? defaultUrls, TimeProvider? time = null)
    {
        var settings = builder.Configuration.GetSection(RewardServerSettings.SectionName).Get<RewardServerSettings>()
            ?? new RewardServerSettings();
        settings.Validate();
        var deploy = DeploySettings.Load(string.IsNullOrWhiteSpace(settings.DeployFile)
            ? DeploySettings.DefaultPath
            : settings.DeployFile);
        var dataFolder = string.IsNullOrWhiteSpace(settings.DataFolder)
            ? RewardServerSettings.DefaultDataFolder()
            : settings.DataFolder;

        var proxies = TrustedProxyList.From(settings);
        var pushStreams = new AddressSlots(settings.MaxPushStreamsPerAddress, ConnectionLimits.PushStreams(settings));
        // A flood's connections, accepted and closed at once, must not crowd players' connections out
        // of the queue of those not yet accepted (the default holds 512).
        builder.Services.Configure<Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportOptions>(
            sockets => sockets.Backlog = ConnectionLimits.ListenBacklog);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Call bodies are limited by the calls themselves (with a reply in data); this bounds the rest.
            ConnectionLimits.Apply(kestrel.Limits, settings, maxBodyBytes: 1_048_576);
            var perAddress = settings.MaxConnectionsPerAddress > 0
                ? new PerAddressConnections(settings.MaxConnectionsPerAddress, proxies,
                    kestrel.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger("Zimbrel.RewardServer.Connections"))
                : null;
            var metrics = kestrel.ApplicationServices.GetRequiredService<ServerMetrics>();
            // One call: a second ConfigureEndpointDefaults would replace the first.
            kestrel.ConfigureEndpointDefaults(listen =>
            {
                listen.Use(metrics.CountConnections);
                if (perAddress is not null)
                    listen.Use(perAddress.Wrap);
            });
        });
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(settings.ShutdownSeconds));
        var database = Database.Create(dataFolder, settings);
        var push = new PushHub(database, settings.PushReplayCount);
        var server = new ServerContext(database, deploy, settings, push, time);
        try
        {
            database.Initialise(deploy.Seed);
            server.Bands.Reload(database);
            push.Start();
        }
        catch
        {
            // A store that cannot be opened or is too new: close what was opened before saying so.
            database.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
        builder.Services.AddSingleton(server);
        builder.Services.AddServerMetrics(settings, time);

        var app = builder.Build();
        var urls = builder.Configuration["urls"];
        if (string.IsNullOrWhiteSpace(urls) && defaultUrls is not null)
            app.Urls.Add(defaultUrls);
        app.Lifetime.ApplicationStopped.Register(() => database.DisposeAsync().AsTask().GetAwaiter().GetResult());

        database.Log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Zimbrel.RewardServer.Store");
        var metrics = app.Services.GetRequiredService<ServerMetrics>();
        metrics.Observe(() => database.Writes.Depth, () => pushStreams.Held, () => MetricsEndpoint.CountPending(server));
        database.Writes.Metrics = metrics;
        server.Metrics = metrics;
        var requestLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Zimbrel.RewardServer.Requests");
        if (ConnectionLimits.Lowered(settings) is { } lowered)
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Zimbrel.RewardServer.Connections").LogWarning("{Lowered}", lowered);
        // The console's counters cost every request and its listener every batch: only a server
        // with an operator token can be signed in to, so only such a server keeps them.
        var consoleOn = !string.IsNullOrEmpty(settings.OperatorToken);
        var meters = new ConsoleMeters(metrics, listen: consoleOn);
        app.Lifetime.ApplicationStopped.Register(meters.Dispose);
        var console = new OperatorConsole(server, new ConsoleFigures(time ?? TimeProvider.System, pushStreams), meters, time ?? TimeProvider.System);
        if (consoleOn)
            console.Figures.Count(app);
        app.UseForwardedClients(proxies);
        app.UseRequestMetrics(metrics);
        if (settings.RequestLog)
            app.UseRequestLog(requestLog);
        app.UseTransportErrors(requestLog);
        app.UseStoreFaults();
        app.UseOperatorGuard(settings);
        console.UseGuard(app);
        app.MapMetrics(settings);

        app.MapAccountCalls(server);
        app.MapConfigCalls(server);
        app.MapWalletCalls(server);
        app.MapOfferCalls(server);
        app.MapHelpCalls(server);
        app.MapOperatorApi(server);
        app.MapPushFeed(push, pushStreams, TimeSpan.FromSeconds(settings.PushHeartbeatSeconds),
            TimeSpan.FromSeconds(settings.PushWriteTimeoutSeconds));
        console.Map(app);
        app.MapMethods("/health", ["GET", "POST"], () => StoreFaults.Health(database));
        app.MapFallback(async context =>
        {
            RequestLog.SetCall(context, "unknown path", ErrorCodes.UnknownPath);
            await CallRunner.WriteAsync(context,
                Replies.Error(ErrorCodes.UnknownPath, "There is no call at this path."), StatusCodes.Status404NotFound);
        });
        return app;
    }

    /// <summary>Host and port of the deployment's base URL, as a listen address.</summary>
    public static string UrlsFromBaseUrl(string baseUrl)
    {
        var uri = new Uri(baseUrl);
        return $"{uri.Scheme}://{uri.Host}:{uri.Port}";
    }

    /// <summary>Keeps the framework's own per-request lines out; ours say what an operator needs.</summary>
    public static void QuietFramework(ILoggingBuilder logging)
    {
        logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        QuietConnections(logging);
    }

    /// <summary>One warning per connection refused at the limit would let a flood fill the log.</summary>
    public static void QuietConnections(ILoggingBuilder logging) =>
        logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);

}
