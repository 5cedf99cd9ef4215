using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Zimbrel.Platform;

/// <summary>
/// The Google user id of the local sign-in: 21 decimal digits derived from the lower-cased,
/// trimmed e-mail address, so the same address is the same player on every machine and in
/// every run.
/// </summary>
public static class GoogleUserIds
{
    public const int LENGTH = 21;

    public static string FromEmail(string email)
    {
        ArgumentNullException.ThrowIfNull(email);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(email.Trim().ToLowerInvariant()));

        // Two 64-bit halves give 20 digits; a leading 1 keeps the length fixed like the real ids.
        var high = BinaryPrimitives.ReadUInt64BigEndian(hash) % 10_000_000_000UL;
        var low = BinaryPrimitives.ReadUInt64BigEndian(hash.AsSpan(8)) % 10_000_000_000UL;
        return string.Create(CultureInfo.InvariantCulture, $"1{high:D10}{low:D10}");
    }
}
