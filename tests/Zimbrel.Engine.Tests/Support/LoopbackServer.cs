using System.Net;
using System.Net.Sockets;

namespace Zimbrel.Engine.Tests.Support;

/// <summary>
/// A real HTTP server on 127.0.0.1 and a free port, answering every request with
/// <paramref name="respond"/>: the status and body for the request's method, path and body.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Func<string, string, string, (int Status, string Body)> _respond;
    private readonly Task _loop;

    public LoopbackServer(Func<string, string, string, (int Status, string Body)> respond)
    {
        _respond = respond;
        // A probed port can be taken again before the listener binds it: then a new one is tried,
        // with a new listener, since one whose start failed has disposed itself.
        for (var attempt = 1; ; attempt++)
        {
            Port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                listener.Start();
                _listener = listener;
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
        _loop = Task.Run(Serve);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";

    /// <summary>Content types of the requests received, in order.</summary>
    public List<string?> ContentTypes { get; } = new();

    /// <summary>Authorization headers of the requests received, in order (none: null).</summary>
    public List<string?> Authorizations { get; } = new();

    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            using var reader = new StreamReader(context.Request.InputStream);
            var body = await reader.ReadToEndAsync();
            lock (ContentTypes)
            {
                ContentTypes.Add(context.Request.ContentType);
                Authorizations.Add(context.Request.Headers["Authorization"]);
            }

            var (status, reply) = _respond(context.Request.HttpMethod, context.Request.Url!.AbsolutePath, body);
            context.Response.StatusCode = status;
            var bytes = System.Text.Encoding.UTF8.GetBytes(reply);
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        // Close alone: Stop first and the framework's listener binds the port once more only to
        // unbind it, which fails when another test has taken the freed port in between.
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
