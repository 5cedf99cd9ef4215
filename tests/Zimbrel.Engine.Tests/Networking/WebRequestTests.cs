/*
 * Sends HTTP requests to a loopback server in the test process and checks what arrives and how the
 * outcome is reported. The server answers by path and records the headers it saw. xunit makes a
 * new instance of the class for each test, so each has its own server and its records hold that
 * test's requests only. Send is either awaited directly or yielded by a task that the host's frame
 * loop drives.
 */
using System.Collections;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Networking;
using Zimbrel.Engine.Tests.Support;

namespace Zimbrel.Engine.Tests.Networking;

public sealed class WebRequestTests : IDisposable
{
    private readonly LoopbackServer _server = new((method, path, body) => path switch
    {
        "/echo" => (200, $"{method} {body}"),
        "/broken" => (500, "{\"oops\":1}"),
        _ => (404, ""),
    });

    public void Dispose() => _server.Dispose();

    [Fact]
    public void A_form_post_awaited_by_a_task_sends_the_fields_in_order_url_encoded()
    {
        using var host = new HeadlessHost();
        var owner = host.Runtime.CreateObject("caller").AddComponent<Probe>();
        WebRequest? done = null;
        var fields = new List<KeyValuePair<string, string>>
        {
            new("b+name", "x y&z"),
            new("a", "ü=1"),
        };
        owner.StartTask(Call(WebRequest.PostForm(_server.Url("echo"), fields), r => done = r));

        // The reply takes real time while frames fly by, hence the high frame limit. The small dt
        // keeps the game time within 100,000 * 0.001 = 100 seconds.
        Assert.True(host.StepUntil(() => done is not null, maxFrames: 100_000, dt: 0.001f), "the request never finished");

        Assert.False(done!.IsNetworkError);
        Assert.False(done.IsHttpError);
        Assert.Null(done.Error);
        Assert.Equal(200, done.ResponseCode);
        // Form encoding turns a space into '+', so a real '+' must go out as %2B. '&' and '='
        // inside values are escaped too, and ü becomes its two UTF-8 bytes, C3 BC.
        Assert.Equal("POST b%2Bname=x+y%26z&a=%C3%BC%3D1", done.Text);
        Assert.Equal("application/x-www-form-urlencoded", Assert.Single(_server.ContentTypes));
    }

    [Fact]
    public async Task A_header_set_before_sending_goes_out_and_none_can_be_added_after()
    {
        using var request = WebRequest.PostForm(_server.Url("echo"), []);
        request.SetRequestHeader("Authorization", "Bearer a.b.c");
        await request.Send();

        Assert.Equal("Bearer a.b.c", Assert.Single(_server.Authorizations));
        // Once the request is sent, a late header is refused with an exception, not silently
        // dropped.
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
    }

    public static TheoryData<string, int, string, string> Failures => new()
    {
        { "broken", 500, "500 Internal Server Error", "{\"oops\":1}" },
        { "missing", 404, "404 Not Found", "" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task An_http_error_status_is_flagged_with_the_layer_s_wording_and_keeps_the_body(string path, int code, string errorPart, string body)
    {
        using var request = WebRequest.PostForm(_server.Url(path), []);
        await request.Send();

        Assert.True(request.IsDone);
        // An error status is still an answer, so only the HTTP flag is set; the network flag is
        // for getting none.
        Assert.Equal((false, true, code), (request.IsNetworkError, request.IsHttpError, request.ResponseCode));
        Assert.Contains(errorPart, request.Error);
        Assert.Equal(body, request.Text);
    }

    [Fact]
    public async Task Nobody_listening_is_a_network_error_with_a_text()
    {
        using var request = WebRequest.Get($"http://127.0.0.1:{LoopbackServer.FreePort()}/");
        await request.Send();

        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        // No answer means no status, so the code is 0.
        Assert.Equal(0, request.ResponseCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    private static IEnumerator Call(WebRequest request, Action<WebRequest> done)
    {
        // The request is disposed as soon as the callback returns, and the test reads its flags,
        // Text and Error after that, so they must outlive Dispose.
        using (request)
        {
            yield return request.Send();
            done(request);
        }
    }
}
