using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zimbrel.Tests.Server;

/// <summary>
/// A real HTTP peer on 127.0.0.1 and a free port for what stands between the app and the reward
/// server and which the reward server itself never sends: a proxy's 500 or 503, a captive
/// portal's HTML page, an empty body, an answer that hangs. Every request is recorded; the reply
/// is the test's (status, body). While <see cref="Hold"/> is set, answers wait until released.
/// </summary>
public sealed class HttpStandIn : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<string, (int Status, string Body)> _respond;
    private readonly List<Received> _received = [];
    private readonly Task _loop;
    private TaskCompletionSource _release = NewGate(released: true);

    public HttpStandIn(Func<string, (int Status, string Body)> respond)
    {
        _respond = respond;
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _loop = Task.Run(() => ServeAsync(_listener, AnswerAsync));
    }

    /// <summary>One request as it arrived.</summary>
    public sealed record Received(string Path, string Body, string? Authorization);

    public int Port { get; }

    /// <summary>The base URL, with its closing slash.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public IReadOnlyList<Received> Requests
    {
        get
        {
            lock (_received)
            {
                return _received.ToArray();
            }
        }
    }

    /// <summary>Answers wait from now until <see cref="Release"/>.</summary>
    public void Hold() => _release = NewGate(released: false);

    public void Release() => _release.TrySetResult();

    /// <summary>A port nobody listens on (free when asked): the network is "off" there.</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        Release();
        // Close alone: Stop first and the framework's listener binds the port once more only to
        // unbind it, which fails when another test has taken the freed port in between.
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }

    private static TaskCompletionSource NewGate(bool released)
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (released)
        {
            gate.SetResult();
        }

        return gate;
    }

    /// <summary>Takes the listener's requests until it stops, each answered by <paramref name="answer"/> on its own task.</summary>
    public static async Task ServeAsync(HttpListener listener, Func<HttpListenerContext, Task> answer)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(answer);
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            _ = Task.Run(() => answer(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        try
        {
            using var reader = new StreamReader(context.Request.InputStream);
            var body = await reader.ReadToEndAsync();
            var path = context.Request.Url!.AbsolutePath;
            lock (_received)
            {
                _received.Add(new Received(path, body, context.Request.Headers["Authorization"]));
            }

            await _release.Task;
            var (status, reply) = _respond(path);
            context.Response.StatusCode = status;
            var bytes = Encoding.UTF8.GetBytes(reply);
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException)
        {
            // The caller went away (a cancelled request); nothing to answer.
        }
    }
}
