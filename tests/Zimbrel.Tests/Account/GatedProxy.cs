using System.Net;
using System.Net.Http.Headers;
using Zimbrel.Tests.Server;

namespace Zimbrel.Tests.Account;

/// <summary>
/// A real HTTP hop on 127.0.0.1 in front of the reward server that passes every request on as
/// it came, except that the answers for a held path wait until the test lets them go: this is
/// how a test decides which of two calls in flight is answered first.
/// </summary>
public sealed class GatedProxy : IDisposable
{
    private readonly HttpListener _listener;
    private readonly HttpClient _upstream;
    private readonly Dictionary<string, TaskCompletionSource> _held = new(StringComparer.Ordinal);
    private readonly List<string> _answered = [];
    private readonly Dictionary<string, string> _replacements = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _losses = new(StringComparer.Ordinal);
    private readonly List<(string Path, string Body)> _sent = [];
    private readonly Task _loop;

    public GatedProxy(Uri upstream)
    {
        _upstream = new HttpClient { BaseAddress = upstream, Timeout = TimeSpan.FromSeconds(60) };
        (_listener, BaseUrl) = HttpStandIn.StartOnFreePort();
        _loop = Task.Run(() => HttpStandIn.ServeAsync(_listener, ForwardAsync));
    }

    public string BaseUrl { get; }

    /// <summary>Paths answered so far, in the order their answers left.</summary>
    public IReadOnlyList<string> Answered
    {
        get
        {
            lock (_answered)
            {
                return _answered.ToArray();
            }
        }
    }

    /// <summary>Answers for <paramref name="path"/> (no leading slash) wait from now until <see cref="Release"/>.</summary>
    public void Hold(string path)
    {
        lock (_held)
        {
            _held[path] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
    }

    public void Release(string path)
    {
        lock (_held)
        {
            if (_held.Remove(path, out var gate))
            {
                gate.TrySetResult();
            }
        }
    }

    /// <summary>From now on, <paramref name="path"/> is answered HTTP 200 with <paramref name="body"/> (after the server has seen the request); none: the server's answer again.</summary>
    public void Replace(string path, string? body)
    {
        lock (_replacements)
        {
            if (body is null)
            {
                _replacements.Remove(path);
            }
            else
            {
                _replacements[path] = body;
            }
        }
    }

    public int AnsweredCount(string path) => Answered.Count(p => p == path);

    /// <summary>The forms the app posted to <paramref name="path"/>, in order: plain field name to plain (hex-decoded) value.</summary>
    public IReadOnlyList<IReadOnlyDictionary<string, string>> Forms(string path)
    {
        lock (_sent)
        {
            return _sent.Where(s => s.Path == path).Select(s => Decode(s.Body)).ToArray();
        }
    }

    private static IReadOnlyDictionary<string, string> Decode(string body) =>
        Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(body).ToDictionary(
            f => f.Key,
            f => System.Text.Encoding.UTF8.GetString(Convert.FromHexString(f.Value.ToString())),
            StringComparer.Ordinal);

    /// <summary>
    /// The next <paramref name="count"/> answers for <paramref name="path"/> are lost on the way
    /// back: the server has the request and does its work, the app gets "502 Bad Gateway". 0 ends it.
    /// </summary>
    public void Lose(string path, int count = 1)
    {
        lock (_losses)
        {
            _losses[path] = count;
        }
    }

    private bool TakeLoss(string path)
    {
        lock (_losses)
        {
            if (!_losses.TryGetValue(path, out var left) || left <= 0)
            {
                return false;
            }

            _losses[path] = left - 1;
            return true;
        }
    }

    public void Dispose()
    {
        lock (_held)
        {
            foreach (var gate in _held.Values)
            {
                gate.TrySetResult();
            }

            _held.Clear();
        }

        // Close alone: Stop first and the framework's listener binds the port once more only to
        // unbind it, which fails when another test has taken the freed port in between.
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
        _upstream.Dispose();
    }

    private async Task ForwardAsync(HttpListenerContext context)
    {
        try
        {
            var path = context.Request.Url!.AbsolutePath.TrimStart('/');
            using var body = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(body);
            lock (_sent)
            {
                _sent.Add((path, System.Text.Encoding.UTF8.GetString(body.ToArray())));
            }

            using var request = new HttpRequestMessage(new HttpMethod(context.Request.HttpMethod), path)
            {
                Content = new ByteArrayContent(body.ToArray()),
            };
            if (context.Request.ContentType is { } type)
            {
                request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
            }

            if (context.Request.Headers["Authorization"] is { } authorization)
            {
                request.Headers.TryAddWithoutValidation("Authorization", authorization);
            }

            using var response = await _upstream.SendAsync(request);
            var reply = await response.Content.ReadAsByteArrayAsync();
            var status = (int)response.StatusCode;
            lock (_replacements)
            {
                if (_replacements.TryGetValue(path, out var replacement))
                {
                    reply = System.Text.Encoding.UTF8.GetBytes(replacement);
                    status = 200;
                }
            }

            if (TakeLoss(path))
            {
                reply = [];
                status = (int)HttpStatusCode.BadGateway;
            }

            Task gate;
            lock (_held)
            {
                gate = _held.TryGetValue(path, out var held) ? held.Task : Task.CompletedTask;
            }

            await gate;
            lock (_answered)
            {
                _answered.Add(path);
            }

            context.Response.StatusCode = status;
            context.Response.ContentType = response.Content.Headers.ContentType?.ToString();
            await context.Response.OutputStream.WriteAsync(reply);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException or HttpRequestException)
        {
            // The app went away mid-call (a scene change cancels its requests).
        }
    }
}
