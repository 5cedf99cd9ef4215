using System.Net;
using System.Net.Http.Headers;
using System.Text.RegularExpressions;

namespace Zimbrel.Console.Tests;

/// <summary>
/// A browser's part over plain HTTP: one cookie jar, no redirect followed (the tests look at
/// them), the form token picked from the last page it got.
/// </summary>
public sealed partial class ConsoleClient : IDisposable
{
    private readonly HttpClient _http;

    public ConsoleClient(Uri server, IPAddress? from = null)
    {
        Cookies = new CookieContainer();
        var handler = new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false, CookieContainer = Cookies };
        if (from is not null)
        {
            handler.ConnectCallback = async (context, cancel) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            };
        }
        _http = new HttpClient(handler) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(30) };
    }

    public CookieContainer Cookies { get; }

    public HttpRequestHeaders Headers => _http.DefaultRequestHeaders;

    /// <summary>The form token of the last page read.</summary>
    public string FormToken { get; private set; } = "";

    public async Task<Page> GetAsync(string path) => await ReadAsync(await _http.GetAsync(path));

    /// <summary>Posts a form, with the last page's token unless <paramref name="withToken"/> is false.</summary>
    public async Task<Page> PostAsync(string path, IEnumerable<KeyValuePair<string, string>> fields, bool withToken = true)
    {
        var all = withToken ? fields.Append(new("_csrf", FormToken)) : fields;
        using var content = new FormUrlEncodedContent(all);
        return await ReadAsync(await _http.PostAsync(path, content));
    }

    public Task<Page> PostAsync(string path, params (string Key, string Value)[] fields) =>
        PostAsync(path, fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));

    /// <summary>Fetches the sign-in form and sends the token.</summary>
    public async Task<Page> SignInAsync(string token)
    {
        await GetAsync("console/signin");
        return await PostAsync("console/signin", ("token", token));
    }

    private async Task<Page> ReadAsync(HttpResponseMessage response)
    {
        using (response)
        {
            var text = await response.Content.ReadAsStringAsync();
            if (FormTokenPattern().Match(text) is { Success: true } match)
                FormToken = match.Groups[1].Value;
            return new Page(response.StatusCode, response.Headers.Location?.OriginalString, text,
                response.Headers.TryGetValues("Set-Cookie", out var cookies) ? [.. cookies] : [],
                response.Headers.ToDictionary(h => h.Key, h => string.Join(", ", h.Value), StringComparer.OrdinalIgnoreCase));
        }
    }

    [GeneratedRegex("name=\"_csrf\" value=\"([^\"]+)\"")]
    private static partial Regex FormTokenPattern();

    public void Dispose() => _http.Dispose();
}

/// <summary>An answer: status, redirect target, the page's text, its cookies and headers.</summary>
public sealed partial record Page(HttpStatusCode Status, string? Location, string Text, List<string> SetCookies, Dictionary<string, string> Headers)
{
    /// <summary>The page's notice as "good: TEXT" or "bad: TEXT" (the text decoded), or "" for none.</summary>
    public string Notice => NoticePattern().Match(Text) is { Success: true } match
        ? $"{match.Groups[1].Value}: {WebUtility.HtmlDecode(match.Groups[2].Value)}"
        : "";

    [GeneratedRegex("<p class=\"notice (good|bad)\" role=\"status\">(.*?)</p>", RegexOptions.Singleline)]
    private static partial Regex NoticePattern();
}
