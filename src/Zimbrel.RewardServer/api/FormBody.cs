using System.Buffers;
using System.Text;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Zimbrel.RewardServer.Api;

/// <summary>
/// Reads a URL-encoded form body with a hard size limit. Failures come back as a message for
/// the reply rather than an exception, because the contract reports them in data.
/// </summary>
internal static class FormBody
{
    internal sealed record Result(Dictionary<string, string>? Fields, string? Error);

    public static async Task<Result> ReadAsync(HttpRequest request, int maxBytes, CancellationToken cancel)
    {
        if (request.ContentLength > maxBytes)
            return TooLarge(maxBytes);
        if (!string.IsNullOrEmpty(request.ContentType)
            && (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
                || !type.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)))
            return new Result(null, "The request must be a form (application/x-www-form-urlencoded).");

        var buffer = ArrayPool<byte>.Shared.Rent(maxBytes + 1);
        try
        {
            var length = 0;
            while (true)
            {
                var read = await request.Body.ReadAsync(buffer.AsMemory(length, maxBytes + 1 - length), cancel);
                if (read == 0)
                    break;
                length += read;
                if (length > maxBytes)
                    return TooLarge(maxBytes);
            }
            return Parse(Encoding.Latin1.GetString(buffer, 0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static Result Parse(string body)
    {
        Dictionary<string, Microsoft.Extensions.Primitives.StringValues> raw;
        try
        {
            // Disposed so that its 16 KB character buffer goes back to the pool instead of
            // being left to the collector on every call.
            using var reader = new FormReader(body);
            raw = reader.ReadForm();
        }
        catch (InvalidDataException)
        {
            return new Result(null, "The form could not be read.");
        }
        var fields = new Dictionary<string, string>(raw.Count, StringComparer.Ordinal);
        foreach (var (name, values) in raw)
        {
            if (values.Count != 1)
                return new Result(null, $"The field {Printable(name)} is given more than once.");
            fields[name] = values[0] ?? "";
        }
        return new Result(fields, null);
    }

    private static Result TooLarge(int maxBytes) =>
        new(null, $"The request is larger than {maxBytes} bytes.");

    /// <summary>A field name safe to echo: printable ASCII, at most 40 characters.</summary>
    public static string Printable(string name)
    {
        var clean = new string(name.Take(40).Select(c => c is >= ' ' and <= '~' ? c : '?').ToArray());
        return $"\"{clean}\"";
    }
}
