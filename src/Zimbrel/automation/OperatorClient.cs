using System.Net.Http.Headers;
using System.Text;

namespace Zimbrel.Automation;

/// <summary>
/// Calls the reward server's operator API for a script (answer a query, settle a withdrawal, send
/// a push message), with the operator token in the bearer header. Any thread.
/// </summary>
public sealed class OperatorClient : IDisposable
{
    /// <summary>Environment variable the reward server reads its operator token from; scripts use the same.</summary>
    public const string TOKEN_VARIABLE = "RewardServer__OperatorToken";

    private readonly HttpClient _http;
    private readonly Func<Uri> _baseAddress;

    public OperatorClient(Uri baseAddress, string? token)
        : this(() => baseAddress, token)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
    }

    /// <param name="baseAddress">Asked at each call: the app's server may have started on a port other than the configured one.</param>
    /// <param name="token">The operator token; none sends no authorization.</param>
    public OperatorClient(Func<Uri> baseAddress, string? token)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        _baseAddress = baseAddress;
        _http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        if (!string.IsNullOrEmpty(token))
        {
            _http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
    }

    public Uri BaseAddress => _baseAddress();

    /// <summary>
    /// Sends one call and returns the reply body. Throws <see cref="InvalidOperationException"/>
    /// with the status and body when the server refuses, <see cref="HttpRequestException"/> when it
    /// cannot be reached.
    /// </summary>
    public async Task<string> SendAsync(string method, string path, string? jsonBody, CancellationToken cancel = default)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method.ToUpperInvariant()), new Uri(BaseAddress, path.TrimStart('/')));
        if (jsonBody is not null)
        {
            request.Content = new StringContent(jsonBody, Encoding.UTF8, "application/json");
        }

        using var response = await _http.SendAsync(request, cancel).ConfigureAwait(false);
        var body = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            var hint = response.StatusCode is System.Net.HttpStatusCode.Unauthorized or System.Net.HttpStatusCode.Forbidden
                ? $" (is {TOKEN_VARIABLE} set the same for the app and the server?)"
                : string.Empty;
            throw new InvalidOperationException($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}{hint}: {body}");
        }

        return body;
    }

    public void Dispose() => _http.Dispose();
}
