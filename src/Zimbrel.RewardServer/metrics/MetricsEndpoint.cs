using System.Diagnostics;
using System.Runtime.CompilerServices;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using Zimbrel.RewardServer.Api;
using Zimbrel.RewardServer.Config;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Metrics;

/// <summary>
/// The Prometheus endpoint <c>/metrics</c> (OpenTelemetry's exporter) and the request figures.
/// The endpoint is on the operator's side: it answers as the operator API does (on this machine
/// only unless <see cref="RewardServerSettings.OperatorAllowRemote"/>, with the operator token),
/// since its figures tell how much is paid out and how busy the service is.
/// </summary>
internal static class MetricsEndpoint
{
    public const string Path = "/metrics";

    /// <summary>Registers the exporter for the server's meter.</summary>
    public static void AddServerMetrics(this IServiceCollection services, RewardServerSettings settings, TimeProvider? time)
    {
        var meterName = ServerMetrics.NextMeterName();
        services.AddSingleton(provider => new ServerMetrics(provider.GetRequiredService<System.Diagnostics.Metrics.IMeterFactory>(), meterName, time));
        if (settings.Metrics)
            AddExporter(services, meterName);
    }

    // Apart, so that a server without metrics (the game's embedded one) never loads OpenTelemetry:
    // ReadyToRun code binds the types a method names when the method is first entered.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AddExporter(IServiceCollection services, string meterName)
    {
        services.AddOpenTelemetry()
            .ConfigureResource(resource => resource.AddService("zimbrel-reward-server"))
            .WithMetrics(metrics => metrics
            .AddMeter(meterName)
            // Every scrape is answered with the figures of that moment; only operators scrape.
            .AddPrometheusExporter(exporter => exporter.ScrapeResponseCacheDurationMilliseconds = 0));
    }

    /// <summary>
    /// Counts and times every request by its call: the app call's label (set by the call runner),
    /// else the route's pattern (never the raw path, whose ids would make a series each).
    /// </summary>
    public static IApplicationBuilder UseRequestMetrics(this IApplicationBuilder app, ServerMetrics metrics) =>
        app.Use(async (context, next) =>
        {
            var start = Stopwatch.GetTimestamp();
            int? status = null;
            try
            {
                await next(context);
                status = context.Response.StatusCode;
            }
            finally
            {
                // An exception that left the pipeline is answered 500, unless the reply had begun.
                status ??= context.Response.HasStarted ? context.Response.StatusCode : StatusCodes.Status500InternalServerError;
                var (call, code) = RequestLog.CallOf(context);
                metrics.Request(call ?? (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "unmatched", status.Value, code, start);
            }
        });

    /// <summary>Maps <c>/metrics</c> behind the operator guard; without the exporter there is no such path.</summary>
    public static void MapMetrics(this WebApplication app, RewardServerSettings settings)
    {
        if (!settings.Metrics)
            return;
        app.Use(async (context, next) =>
        {
            // By segments: the router takes "/metrics/" (any case) to the exporter as well.
            if (context.Request.Path.StartsWithSegments(Path, StringComparison.OrdinalIgnoreCase) && OperatorApi.Guard(context, settings) is { } refusal)
            {
                await refusal.ExecuteAsync(context);
                return;
            }
            await next(context);
        });
        MapExporter(app);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MapExporter(WebApplication app) => app.MapPrometheusScrapingEndpoint(Path);

    /// <summary>The pending withdrawals, for the gauge (indexed by status).</summary>
    public static long CountPending(ServerContext server) =>
        server.Read(connection => connection.Scalar<long>(
            "SELECT COUNT(*) FROM withdrawals WHERE status = $s", ("$s", WithdrawalStatus.Pending)));
}
