/*
 * Sends operator bodies as raw JSON text and checks that a key repeated within one object gets 400
 * with the key named, while the same key in separate objects is accepted. The refusal test also
 * proves that nothing changed: it compares the catalogue before and after, and places one push
 * message on each side of the refused request to see that none came between. The tests share one
 * server, so the catalogue is compared with a snapshot and not with fixed values.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Zimbrel.RewardServer.Tests;

/// <summary>An operator body that gives one key twice says two things at once: it is refused, naming the key.</summary>
public sealed class OperatorDuplicateKeyTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Takes the body as text because a serialised object could not hold the same key twice. The
    /// valid token is sent so that the request gets past the guard and the answer concerns the
    /// body.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonNode? Body)> SendJsonAsync(string method, string path, string json)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), path)
        {
            Content = new StringContent(json, Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new("Bearer", ServerFixture.Token);
        using var response = await fixture.App.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text));
    }

    public static TheoryData<string, string, string, string> Duplicates => new()
    {
        // method, path, body, the key and where it is named
        { "PUT", "operator/offers", """[{"package":"org.x","name":"X","url":"https://example.org","coins":5,"coins":500}]""", "\"coins\" appears twice in one object (at $[0].coins)" },
        { "PUT", "operator/offers", """[{"package":"org.x","name":"X","url":"https://example.org","Coins":5,"coins":500}]""", "\"coins\"" },
        { "PUT", "operator/bands", """[{"min":0,"max":49,"coins":1},{"min":50,"max":100,"max":60,"coins":2}]""", "\"max\" appears twice in one object (at $[1].max)" },
        { "PUT", "operator/ads", """{"googleAppId":"a","bannerId":"b","interstitialId":"i","videoId":"v","nativeId":"n","bannerId":"c"}""", "\"bannerId\" appears twice in one object (at $.bannerId)" },
        { "PUT", "operator/referral-bonus", """{"coins":10,"\u0063oins":9000}""", "\"coins\"" },
        { "POST", "operator/push", """{"title":"Sale","body":"x","title":"Other"}""", "\"title\"" },
    };

    [Theory]
    [MemberData(nameof(Duplicates))]
    public async Task A_key_given_twice_is_refused_with_400_naming_it_and_changes_nothing(string method, string path, string json, string named)
    {
        var (_, before) = await fixture.Operator.GetAsync("operator/catalog");
        // Its id marks the place in the feed from which the check at the end reads on.
        var pushed = await fixture.Operator.PostAsync("operator/push", new { title = "Before" });

        var (status, body) = await SendJsonAsync(method, path, json);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains(named, body!["error"]!.GetValue<string>());
        var (_, after) = await fixture.Operator.GetAsync("operator/catalog");
        Assert.Equal(before!.ToJsonString(), after!.ToJsonString());
        // Nothing was published: the feed's next message after the one before is the one after.
        await fixture.Operator.PostAsync("operator/push", new { title = "After" });
        // Without a limit, a message that never arrives would leave the test waiting for ever.
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // Opened with the id of "Before", the feed replays what was published later. Had the
        // refused push been stored, its message would come first instead of "After".
        using var feed = await PushStream.OpenAsync(fixture.App.Http, "stacknotification", pushed.Body!["id"]!.GetValue<long>(), cancel.Token);
        Assert.Equal("After", (await feed.NextAsync(cancel.Token)).Data["title"]!.GetValue<string>());
    }

    public static TheoryData<string, string> SameKeysApart => new()
    {
        // the same keys in each object of a list
        { "operator/bands", """[{"min":0,"max":49,"coins":1},{"min":50,"max":100,"coins":2}]""" },
        { "operator/offers", """[{"package":"org.a","name":"A","url":"https://example.org/a","coins":5},{"package":"org.b","name":"B","url":"https://example.org/b","coins":6}]""" },
    };

    /// <summary>
    /// Guards against a check that collects keys over the whole body: min, max and coins each occur
    /// twice here, but once per object.
    /// </summary>
    [Theory]
    [MemberData(nameof(SameKeysApart))]
    public async Task The_same_key_in_different_objects_is_no_duplicate(string path, string json)
    {
        var (status, body) = await SendJsonAsync("PUT", path, json);

        Assert.True(status == HttpStatusCode.OK, $"{status}: {body}");
    }
}
