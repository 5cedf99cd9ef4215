using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Api;

/// <summary>
/// What a request sees of a store that is out of reach or takes no more writes: the reply of any
/// fault that changed nothing (HTTP 503, code 9), never a 500. The app's calls answer so
/// themselves (<see cref="CallRunner"/>); the operator's calls and the push feed meet it here.
/// </summary>
internal static class StoreFaults
{
    public static IApplicationBuilder UseStoreFaults(this IApplicationBuilder app) =>
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (StoreUnavailableException) when (!context.Response.HasStarted)
            {
                context.Response.Clear();
                await CallRunner.WriteAsync(context, CallRunner.ServerFault(), StatusCodes.Status503ServiceUnavailable);
            }
        });

    /// <summary>
    /// GET /health: ok, or HTTP 503 with the reason once the store takes no more writes, so that a
    /// load balancer drains the instance until an operator restarts it.
    /// </summary>
    public static IResult Health(Database database) => database.Failure is { } reason
        ? Results.Json(new { status = "unhealthy", reason }, statusCode: StatusCodes.Status503ServiceUnavailable)
        : Results.Json(new { status = "ok" });
}
