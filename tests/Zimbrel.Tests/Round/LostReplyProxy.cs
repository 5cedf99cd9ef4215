using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Zimbrel.Tests.Round;

/// <summary>
/// A real HTTP hop on 127.0.0.1 in front of the reward server that passes every request on and
/// every reply back, except that it can lose replies: the request reaches the server (which
/// commits it), then the connection to the app is reset before a byte of the answer is sent.
/// Speaks just enough HTTP/1.1 for the app's form posts: one request per connection.
/// </summary>
public sealed class LostReplyProxy : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly HttpClient _upstream;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private int _toLose;
    private int _forwarded;
    private readonly List<string?> _keys = [];

    public LostReplyProxy(Uri server)
    {
        _upstream = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(30) };
        _listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _loop = Task.Run(ServeAsync);
    }

    public string BaseUrl { get; }

    /// <summary>Requests that reached the server through this hop, lost replies included.</summary>
    public int Forwarded => Volatile.Read(ref _forwarded);

    /// <summary>The Idempotency-Key of each request passed on, in order (null: it had none).</summary>
    public IReadOnlyList<string?> Keys
    {
        get
        {
            lock (_keys)
            {
                return _keys.ToArray();
            }
        }
    }

    /// <summary>The replies to the next <paramref name="count"/> requests are lost after the server has answered.</summary>
    public void LoseNext(int count) => Interlocked.Exchange(ref _toLose, count);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _loop.Wait(TimeSpan.FromSeconds(5));
        _upstream.Dispose();
        _stop.Dispose();
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                return;
            }

            _ = Task.Run(() => PassOnAsync(client));
        }
    }

    private async Task PassOnAsync(Socket client)
    {
        using (client)
        {
            try
            {
                await using var stream = new NetworkStream(client, ownsSocket: false);
                var (method, path, headers, body) = await ReadRequestAsync(stream);
                using var request = new HttpRequestMessage(new HttpMethod(method), path.TrimStart('/')) { Content = new ByteArrayContent(body) };
                if (headers.TryGetValue("content-type", out var type))
                {
                    request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
                }

                if (headers.TryGetValue("authorization", out var authorization))
                {
                    request.Headers.TryAddWithoutValidation("Authorization", authorization);
                }

                headers.TryGetValue("idempotency-key", out var key);
                if (key is not null)
                {
                    request.Headers.TryAddWithoutValidation("Idempotency-Key", key);
                }

                lock (_keys)
                {
                    _keys.Add(key);
                }

                using var reply = await _upstream.SendAsync(request);
                var answer = await reply.Content.ReadAsByteArrayAsync();
                Interlocked.Increment(ref _forwarded);
                if (Interlocked.Decrement(ref _toLose) >= 0)
                {
                    // A reset, not a clean close: the app sees the connection drop mid-request.
                    client.LingerState = new LingerOption(true, 0);
                    return;
                }

                var head = $"HTTP/1.1 {(int)reply.StatusCode} {reply.ReasonPhrase}\r\n"
                    + $"Content-Type: {reply.Content.Headers.ContentType}\r\n"
                    + $"Content-Length: {answer.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(answer);
            }
            catch (Exception e) when (e is IOException or SocketException or HttpRequestException or InvalidDataException)
            {
                client.LingerState = new LingerOption(true, 0);
            }
        }
    }

    private static async Task<(string Method, string Path, Dictionary<string, string> Headers, byte[] Body)> ReadRequestAsync(Stream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(buffer))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                throw new InvalidDataException("The request ended inside its head.");
            }

            buffer.Add(one[0]);
        }

        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var start = lines[0].Split(' ');
        var headers = lines.Skip(1)
            .Select(l => l.Split(':', 2))
            .ToDictionary(p => p[0].Trim().ToLowerInvariant(), p => p[1].Trim());
        var length = headers.TryGetValue("content-length", out var text) ? int.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : 0;
        var body = new byte[length];
        await stream.ReadExactlyAsync(body);
        return (start[0], start[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';
}
