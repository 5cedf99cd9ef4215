using System.Net;

namespace Zimbrel.RewardServer.Tests.Postgres;

/// <summary>
/// Push messages posted on two instances at once. The app keeps the highest id it has seen and
/// drops anything at or below it, and a reconnect replays only ids above it: a feed whose ids
/// ever went down would lose that message for good.
/// </summary>
public sealed class PushOrderTests
{
    private const int PostsPerInstance = 60;

    [Fact]
    public async Task Posts_racing_on_two_instances_reach_every_subscriber_in_rising_id_order_and_replay_whole_from_either()
    {
        await using var group = await ServerGroup.StartAsync(2, new Dictionary<string, string?>
        {
            ["RewardServer:PushReplayCount"] = "1000",
        });
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var topic = "order-" + Guid.NewGuid().ToString("N")[..8];
        var feeds = new List<PushStream>();
        try
        {
            foreach (var instance in group.Instances)
            {
                for (var i = 0; i < 3; i++)
                    feeds.Add(await PushStream.OpenAsync(instance.App.Http, topic, null, guard.Token));
            }
            // Each instance posts from several requests at once, so that posts of both overlap all along.
            var posted = (await Task.WhenAll(group.Instances.Select((instance, n) => PostManyAsync(instance, topic, $"i{n}-"))))
                .SelectMany(ids => ids).Order().ToList();

            var seen = await Task.WhenAll(feeds.Select(feed => ReadAsync(feed, posted.Count, guard.Token)));
            foreach (var ids in seen)
                AssertRisingAndWhole(posted, ids);
            foreach (var instance in group.Instances)
            {
                using var replay = await PushStream.OpenAsync(instance.App.Http, topic, posted[0] - 1, guard.Token);
                AssertRisingAndWhole(posted, await ReadAsync(replay, posted.Count, guard.Token));
            }
        }
        finally
        {
            feeds.ForEach(f => f.Dispose());
        }
    }

    private static void AssertRisingAndWhole(List<long> posted, List<long> ids)
    {
        for (var i = 1; i < ids.Count; i++)
            Assert.True(ids[i] > ids[i - 1], $"id {ids[i]} came after {ids[i - 1]}");
        Assert.Equal(posted, ids);
    }

    private static async Task<List<long>> PostManyAsync(Instance instance, string topic, string prefix)
    {
        var ids = new List<long>();
        using var gate = new SemaphoreSlim(4);
        await Task.WhenAll(Enumerable.Range(0, PostsPerInstance).Select(async n =>
        {
            await gate.WaitAsync();
            try
            {
                var (status, body) = await instance.Operator.PostAsync("operator/push", new { topic, title = prefix + n, body = "b" });
                Assert.Equal(HttpStatusCode.OK, status);
                lock (ids)
                    ids.Add(body!["id"]!.GetValue<long>());
            }
            finally
            {
                gate.Release();
            }
        }));
        return ids;
    }

    private static async Task<List<long>> ReadAsync(PushStream feed, int count, CancellationToken cancel)
    {
        var ids = new List<long>();
        while (ids.Count < count)
        {
            // A message that never comes ends the wait after a quiet spell, and the comparison says which.
            using var quiet = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            quiet.CancelAfter(TimeSpan.FromSeconds(5));
            try
            {
                ids.Add((await feed.NextAsync(quiet.Token)).Id);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                break;
            }
        }
        return ids;
    }
}
