/*
 * Runs the middleware in front of a route that throws, then checks both the status the client
 * receives and the line logged for it.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Zimbrel.RewardServer.Api;

namespace Zimbrel.RewardServer.Tests;

/// <summary>The request log middleware in a small host of its own on 127.0.0.1, with a route that fails.</summary>
public sealed class RequestLogTests
{
    [Fact]
    public async Task A_request_that_fails_with_an_exception_is_logged_as_the_500_it_becomes()
    {
        var log = new CapturedLog();
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so the real address can be read only after the
        // start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(log);
        await using var app = builder.Build();
        app.UseRequestLog(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Requests"));
        // The return type is spelled out because a lambda that only throws gives the compiler none
        // to infer.
        app.MapGet("/fails", string () => throw new InvalidOperationException("broken"));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

        using var http = new HttpClient();
        using var response = await http.GetAsync(address + "/fails");
        // Stopping lets the request finish on the server before the log is read, as the client may
        // have its response earlier.
        await app.StopAsync();

        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        var line = Assert.Single(log.Lines, l => l.StartsWith("Requests ", StringComparison.Ordinal));
        Assert.Contains("GET /fails status=500", line);
    }
}
