using System.Globalization;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Api;

/// <summary>The decoded fields of one call, by role (email, googleUserId, score, ...).</summary>
internal sealed class CallArgs
{
    private readonly Dictionary<string, string> _values;

    private CallArgs(Dictionary<string, string> values) => _values = values;

    /// <summary>
    /// Picks the call's fields out of the form by their wire names and decodes them; fields of no
    /// role are ignored. Null and an error message when a field is missing or not hex of ASCII.
    /// </summary>
    public static CallArgs? Build(Dictionary<string, string> form, IReadOnlyList<string> roles,
        IReadOnlyDictionary<string, string> wireNames, string clientAddress, out string? error)
    {
        var values = new Dictionary<string, string>(roles.Count, StringComparer.Ordinal);
        foreach (var role in roles)
        {
            var wire = wireNames[role];
            if (!form.TryGetValue(wire, out var hex))
            {
                error = $"The field \"{wire}\" is missing.";
                return null;
            }
            if (!HexText.TryDecode(hex, out var text))
            {
                error = $"The field \"{wire}\" is not hex-encoded ASCII text.";
                return null;
            }
            values[role] = text;
        }
        error = null;
        return new CallArgs(values) { ClientAddress = clientAddress };
    }

    /// <summary>The client's address as the server sees it, for limits per address.</summary>
    public string ClientAddress { get; init; } = "";

    /// <summary>The request's headers, for calls that read one (a claim's Idempotency-Key).</summary>
    public IHeaderDictionary Headers { get; set; } = new HeaderDictionary();

    /// <summary>Who the call's id token proves the caller to be; null when id tokens are not required.</summary>
    public IdentityProof? Proof { get; set; }

    /// <summary>
    /// Refuses (HTTP 401) when the caller's id token is not of <paramref name="account"/>, for calls
    /// that name their account by number rather than by e-mail address.
    /// </summary>
    public void RequireOwner(Account account)
    {
        if (Proof is { } proof && !proof.Matches(account.GoogleUserId, account.Email))
            throw new Refused(ErrorCodes.NotSignedIn, CallRunner.OtherAccountMessage);
    }

    public string Text(string role) => _values[role];

    /// <summary>The role's text when the call has that field, else null.</summary>
    public string? Optional(string role) => _values.GetValueOrDefault(role);

    /// <summary>A plain decimal number from <paramref name="min"/> to <paramref name="max"/>; refused otherwise.</summary>
    public long Number(string role, long min, long max, string what)
    {
        var text = _values[role];
        if (text.Length is 0 or > 18 || !text.All(char.IsAsciiDigit)
            || !long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value)
            || value < min || value > max)
            throw new Refused(ErrorCodes.BadRequest, $"The {what} must be a whole number from {min} to {max}.");
        return value;
    }
}
