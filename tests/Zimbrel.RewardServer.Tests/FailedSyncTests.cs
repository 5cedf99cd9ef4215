#if !POSTGRES
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// The disk fails a sync of the WAL (made to fail through the writer's hook on its sync step):
/// what was committed since the last good sync may be gone, so nothing of it is answered as
/// done, and the server takes no more writes until it is restarted.
/// </summary>
public sealed class FailedSyncTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zimbrel-sync-").FullName;
    private readonly CapturedLog _log = new();
    private Instance _instance = null!;

    public async Task InitializeAsync()
    {
        var options = Instance.Options(_folder);
        options.Logger = _log;
        _instance = await Instance.StartAsync(options);
    }

    public async Task DisposeAsync() => await _instance.DisposeAsync();

    [Fact]
    public async Task A_failed_sync_fails_its_calls_and_every_later_write_and_reports_the_server_unhealthy_with_one_error_line()
    {
        var app = _instance.App;
        var p = Player.New("Sync");
        await app.RegisteredAsync(p);
        Assert.Equal(0, Reply.Code(await app.ClaimAsync(p, "20")));
        var healthy = await HealthAsync();
        var writes = _instance.Server.Database.Writes;

        writes.BeforeSync = _ => throw new IOException("Input/output error");
        var failed = await app.SendAsync("GetCoins", ("email", p.Email), ("googleUserId", p.GoogleUserId), ("score", "40"));
        // The disk would sync again now; what the failed sync lost cannot be told apart all the same.
        writes.BeforeSync = null;
        var claimsSoFar = ClaimRows();
        var later = new[]
        {
            await app.SendAsync("GetCoins", ("email", p.Email), ("googleUserId", p.GoogleUserId), ("score", "60")),
            await app.SendAsync("SendQuery", ("email", p.Email), ("googleUserId", p.GoogleUserId), ("query", "Where are my coins?")),
            await app.SendAsync("Registration", ("displayName", "Late"), ("email", "late@example.org"), ("mobileNumber", "9876543210"),
                ("deviceId", "device-late"), ("empty", ""), ("googleUserId", "glate"), ("referralCode", "0"), ("zero", "0")),
        };
        var (pushStatus, _) = await _instance.Operator.PostAsync("operator/push", new { topic = "sync", title = "t", body = "b" });
        var unhealthy = await HealthAsync();
        var (readStatus, read) = await app.SendAsync("GetHistory", ("email", p.Email), ("googleUserId", p.GoogleUserId));

        Assert.Equal((HttpStatusCode.OK, "ok"), healthy);
        Assert.Equal((HttpStatusCode.ServiceUnavailable, 9), (failed.Status, Reply.Code(failed.Reply)));
        Assert.All(later, r => Assert.Equal((HttpStatusCode.ServiceUnavailable, 9), (r.Status, Reply.Code(r.Reply))));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, pushStatus);
        Assert.Equal(claimsSoFar, ClaimRows());
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "unhealthy"), unhealthy);
        // Reads go on: the store is drained, not gone.
        Assert.Equal((HttpStatusCode.OK, 0), (readStatus, Reply.Code(read)));
        var errors = _log.Lines.Where(l => l.Contains(" Error: ", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(errors);
        Assert.Contains("disk sync", line, StringComparison.Ordinal);
        Assert.Contains("Input/output error", line, StringComparison.Ordinal);
    }

    private async Task<(HttpStatusCode, string?)> HealthAsync()
    {
        using var reply = await _instance.App.Http.GetAsync("health");
        var body = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
        if (reply.StatusCode != HttpStatusCode.OK)
            Assert.Contains("restart", body["reason"]!.GetValue<string>(), StringComparison.Ordinal);
        return (reply.StatusCode, body["status"]!.GetValue<string>());
    }

    private long ClaimRows()
    {
        using var connection = new SqliteConnection($"Data Source={_instance.Server.DatabasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        return connection.Scalar<long>("SELECT COUNT(*) FROM ledger WHERE kind = 'claim'");
    }
}
#endif
