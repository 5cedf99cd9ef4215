using System.Net;

namespace Zimbrel.Engine.Networking;

/// <summary>
/// One HTTP request, made to be awaited by a resumable task: <c>yield return request.Send();</c>,
/// then read the outcome on the frame loop. The request runs on the thread pool; its outcome
/// properties are written before the task returned by <see cref="Send"/> finishes and are read
/// after it. The owner disposes the request when done with it (a task's <c>using</c> does that,
/// also when the task is stopped), which cancels it if it is still in flight.
/// </summary>
public sealed class WebRequest : IDisposable
{
    // Process-wide: HttpClient is meant to be shared; it holds the connection pool, nothing per request.
    private static readonly HttpClient _sharedClient = new();

    private readonly HttpClient _client;
    private readonly HttpMethod _method;
    private readonly IReadOnlyList<KeyValuePair<string, string>>? _form;
    private readonly CancellationTokenSource _cancel = new();
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private Task? _sending;
    private bool _disposed;

    private WebRequest(string url, HttpMethod method, IReadOnlyList<KeyValuePair<string, string>>? form, HttpClient? client)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        Url = url;
        _method = method;
        _form = form;
        _client = client ?? _sharedClient;
    }

    public string Url { get; }

    public string Method => _method.Method;

    /// <summary>The request has finished, one way or another.</summary>
    public bool IsDone { get; private set; }

    /// <summary>No HTTP answer came: bad address, refused, reset, timed out, cancelled.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>An answer came with a status of 400 or above.</summary>
    public bool IsHttpError { get; private set; }

    /// <summary>The HTTP status, or 0 when none came.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>What went wrong, in the HTTP layer's words; none on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The answer's body as text ("" when there is none), also for HTTP errors.</summary>
    public string Text { get; private set; } = string.Empty;

    /// <summary>A POST of the fields, in order, as "application/x-www-form-urlencoded" (names and values URL-encoded).</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, HttpClient? client = null)
    {
        ArgumentNullException.ThrowIfNull(fields);
        return new WebRequest(url, HttpMethod.Post, fields.ToList(), client);
    }

    /// <summary>A plain GET.</summary>
    public static WebRequest Get(string url, HttpClient? client = null) => new(url, HttpMethod.Get, null, client);

    /// <summary>
    /// Adds a request header (e.g. "Authorization"), sent as given; only before <see cref="Send"/>.
    /// </summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sending is not null)
        {
            throw new InvalidOperationException("Headers cannot change once the request is sent.");
        }

        _headers.Add(new KeyValuePair<string, string>(name, value));
    }

    /// <summary>The headers added with <see cref="SetRequestHeader"/>, in order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => _headers;

    /// <summary>Starts the request (once; later calls return the same task). The task never faults.</summary>
    public Task Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // All of it on the pool: the caller (the frame loop) pays nothing for connecting or writing.
        return _sending ??= Task.Run(Run);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _cancel.Cancel();
        if (_sending is null || _sending.IsCompleted)
        {
            _cancel.Dispose();
        }
        else
        {
            _sending.ContinueWith(static (_, state) => ((CancellationTokenSource)state!).Dispose(), _cancel, TaskScheduler.Default);
        }
    }

    private async Task Run()
    {
        try
        {
            using var message = new HttpRequestMessage(_method, Url);
            if (_form is not null)
            {
                message.Content = new FormUrlEncodedContent(_form);
            }

            foreach (var header in _headers)
            {
                message.Headers.TryAddWithoutValidation(header.Key, header.Value);
            }

            using var response = await _client.SendAsync(message, _cancel.Token).ConfigureAwait(false);
            ResponseCode = (int)response.StatusCode;
            Text = await response.Content.ReadAsStringAsync(_cancel.Token).ConfigureAwait(false);
            if (ResponseCode >= 400)
            {
                IsHttpError = true;
                Error = $"HTTP/{response.Version} {ResponseCode} {response.ReasonPhrase ?? ((HttpStatusCode)ResponseCode).ToString()}";
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException or UriFormatException)
        {
            IsNetworkError = true;
            Error = ex is OperationCanceledException && !_cancel.IsCancellationRequested
                ? "Request timeout"
                : ex.Message;
        }
        finally
        {
            IsDone = true;
        }
    }
}
