using System.Collections;
using System.Globalization;

namespace Zimbrel.Server;

/// <summary>
/// The ordered request parameters of one server call: from an encrypted field-name constant to
/// the value as sent, the hex form of its text. Entries stay in the order they were added.
/// </summary>
public sealed class ApiParams : IEnumerable<KeyValuePair<string, string>>
{
    private readonly List<KeyValuePair<string, string>> _entries = [];

    public int Count => _entries.Count;

    /// <summary>
    /// The account's two fields most calls open with, e-mail then Google user id; none is sent as
    /// an empty text.
    /// </summary>
    public static ApiParams ForAccount(string? email, string? googleUserId) =>
        new ApiParams()
            .Text(ServerConstants.FIELD_EMAIL, email ?? string.Empty)
            .Text(ServerConstants.FIELD_GOOGLE_USER_ID, googleUserId ?? string.Empty);

    /// <summary>Adds a field whose value is <paramref name="plainValue"/>, hex-encoded.</summary>
    public ApiParams Text(string fieldConstant, string plainValue)
    {
        Add(fieldConstant, ApiService.StringToHex(plainValue));
        return this;
    }

    /// <summary>Adds a field whose value is the number in decimal, hex-encoded.</summary>
    public ApiParams Number(string fieldConstant, long value) =>
        Text(fieldConstant, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Adds a field with a value that is already hex-encoded.</summary>
    public void Add(string fieldConstant, string hexValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldConstant);
        ArgumentNullException.ThrowIfNull(hexValue);
        _entries.Add(new KeyValuePair<string, string>(fieldConstant, hexValue));
    }

    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => _entries.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
