using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Zimbrel.Tests.Server;

/// <summary>
/// A real HTTP peer on 127.0.0.1 for what stands between the app and the reward server and which
/// the reward server itself never sends: a proxy's 500 or 503, a captive portal's HTML page, an
/// empty body, an answer that hangs. Every request is recorded; the reply is the test's (status,
/// body) for the request's path. While <see cref="Hold"/> is set, answers wait until released.
/// The port is the system's pick at bind time, so parallel tests never share one.
/// </summary>
public sealed class HttpStandIn : IDisposable
{
    // Bound and never listening: a connection to it is refused, and nobody else can take it.
    private static readonly Lazy<Socket> _closedPort = new(() =>
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    });

    private readonly Func<string, (int Status, string Body)> _respond;
    private readonly List<Received> _received = [];
    private readonly WebApplication _app;
    private TaskCompletionSource _release = NewGate(released: true);
    private int _aborted;

    public HttpStandIn(Func<string, (int Status, string Body)> respond)
    {
        _respond = respond;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.Run(AnswerAsync);
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
    }

    /// <summary>One request as it arrived.</summary>
    public sealed record Received(string Path, string Body, string? Authorization);

    public int Port { get; }

    /// <summary>The base URL, with its closing slash.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>A base URL on 127.0.0.1 where every connection is refused: the network is "off" there.</summary>
    public static string RefusedBaseUrl => $"http://127.0.0.1:{((IPEndPoint)_closedPort.Value.LocalEndPoint!).Port}/";

    /// <summary>Requests whose caller gave up (cancelled, connection closed) while their answer was held.</summary>
    public int Aborted => Volatile.Read(ref _aborted);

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

    /// <summary>
    /// A listener started on 127.0.0.1 and a free port, with its base URL. A probed port can be
    /// taken again before the listener binds it (an outgoing connection's local port, another
    /// test's listener), so a bind that fails is tried on a new port, with a new listener: a
    /// listener whose start failed has disposed itself.
    /// </summary>
    public static (HttpListener Listener, string Url) StartOnFreePort()
    {
        for (var attempt = 1; ; attempt++)
        {
            var url = $"http://127.0.0.1:{FreePort()}/";
            var listener = new HttpListener();
            listener.Prefixes.Add(url);
            try
            {
                listener.Start();
                return (listener, url);
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
    }

    /// <summary>A port nobody listened on when asked (another test may take it before it is bound).</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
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

    /// <summary>Answers wait from now until <see cref="Release"/>.</summary>
    public void Hold() => _release = NewGate(released: false);

    public void Release() => _release.TrySetResult();

    public void Dispose()
    {
        Release();
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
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

    private async Task AnswerAsync(HttpContext context)
    {
        using var reader = new StreamReader(context.Request.Body);
        var body = await reader.ReadToEndAsync();
        var path = context.Request.Path.Value ?? "/";
        lock (_received)
        {
            _received.Add(new Received(path, body, context.Request.Headers.Authorization.FirstOrDefault()));
        }

        // A caller that gives up (a cancelled request) ends the wait too.
        try
        {
            await _release.Task.WaitAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Interlocked.Increment(ref _aborted);
            throw;
        }

        var (status, reply) = _respond(path);
        context.Response.StatusCode = status;
        await context.Response.WriteAsync(reply);
    }
}
