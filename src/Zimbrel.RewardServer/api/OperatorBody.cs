using System.Text;
using System.Text.Json;

namespace Zimbrel.RewardServer.Api;

/// <summary>
/// Checks an operator's JSON body before it is bound. The binding takes a key given twice with its
/// last value, so an edit that says two things at once would silently do one of them; such a body
/// is refused with the key's name instead.
/// </summary>
internal static class OperatorBody
{
    /// <summary>The reason to refuse the body, or null to let it through to the binding.</summary>
    public static async Task<string?> DuplicateKeyFaultAsync(HttpRequest request, int maxBytes)
    {
        if (!HttpMethods.IsPost(request.Method) && !HttpMethods.IsPut(request.Method) && !HttpMethods.IsPatch(request.Method))
            return null;
        if (request.ContentLength == 0)
            return null;
        request.EnableBuffering(bufferThreshold: maxBytes);
        using var copy = new MemoryStream();
        // The body's size limit is Kestrel's: a larger body fails here as it would in the binding.
        await request.Body.CopyToAsync(copy, request.HttpContext.RequestAborted);
        request.Body.Position = 0;
        return FirstDuplicate(copy.GetBuffer().AsSpan(0, (int)copy.Length)) is { } duplicate
            ? $"The key \"{duplicate.Key}\" appears twice in one object (at {duplicate.Path}); give each key once."
            : null;
    }

    /// <summary>
    /// The first key that appears twice in one object, with its path (<c>$[0].coins</c>). Keys
    /// are compared ignoring case, as the binding matches them. Null when there is none, and when
    /// the text is not JSON at all: the binding refuses that with its own answer.
    /// </summary>
    public static (string Key, string Path)? FirstDuplicate(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json);
        var open = new List<Container>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject or JsonTokenType.StartArray:
                        CountElement(open);
                        open.Add(new Container(reader.TokenType == JsonTokenType.StartObject));
                        break;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        open.RemoveAt(open.Count - 1);
                        break;
                    case JsonTokenType.PropertyName:
                        var top = open[^1];
                        top.Name = reader.GetString()!;
                        if (!top.Keys!.Add(top.Name))
                            return (top.Name, PathOf(open));
                        break;
                    default:
                        CountElement(open);
                        break;
                }
            }
        }
        catch (JsonException)
        {
            return null;
        }
        return null;
    }

    private static void CountElement(List<Container> open)
    {
        if (open.Count > 0 && open[^1].Keys is null)
            open[^1].Index++;
    }

    private static string PathOf(List<Container> open)
    {
        var path = new StringBuilder("$");
        foreach (var c in open)
        {
            if (c.Keys is null)
                path.Append('[').Append(c.Index).Append(']');
            else
                path.Append('.').Append(c.Name);
        }
        return path.ToString();
    }

    /// <summary>An object (with the keys seen so far) or an array (with the index of its current element).</summary>
    private sealed class Container(bool isObject)
    {
        public HashSet<string>? Keys { get; } = isObject ? new(StringComparer.OrdinalIgnoreCase) : null;
        public string Name { get; set; } = "";
        public int Index { get; set; } = -1;
    }
}
