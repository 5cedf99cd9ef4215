using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;
using Zimbrel.Engine.Logging;

namespace Zimbrel.Server;

/// <summary>
/// The payload cipher, the hex encoding of request values, random texts and the typed decoding of
/// replies. Safe from any thread. The one thing kept between calls is, per passphrase and salt,
/// the cipher keyed with the derived key and IV (<see cref="UseDerivationCache"/>): the 1000-round
/// derivation depends on nothing else, and a server call would otherwise run it about ten times on
/// the frame loop. The two-argument cipher calls take the salt from <see cref="AppSettings.Current"/>;
/// the overloads with a salt are for tools that must work with another one.
/// </summary>
public static class ApiService
{
    /// <summary>The salt is always this many bytes.</summary>
    public const int SALT_LENGTH = 13;

    private const int ITERATIONS = 1000;
    private const int KEY_LENGTH = 32;
    private const int IV_LENGTH = 16;
    private const int BLOCK_LENGTH = 16;
    private const int RANDOM_POOL_LENGTH = 11;
    private const string LETTERS = "abcdefghijklmnopqrstuvwxyz";

    // Each sign-in scene start brings one new random passphrase; the bound keeps a long session small.
    private const int DERIVATION_CACHE_LIMIT = 32;

    private static readonly ConcurrentDictionary<(string Passphrase, string Salt), KeyedCipher> _ciphers = new();

    // Texts stay exactly as sent: no date sniffing that would reformat a date-like text field.
    private static readonly JsonSerializerSettings _jsonSettings = new()
    {
        DateParseHandling = DateParseHandling.None,
    };

    /// <summary>
    /// Keep derived keys between calls (the default). Off, every call runs the derivation anew:
    /// the benchmark measures that path. Results are the same either way.
    /// </summary>
    public static bool UseDerivationCache { get; set; } = true;

    /// <summary>One byte per UTF-16 unit: the unit itself when it is ASCII, else "?".</summary>
    public static byte[] StringToByte(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var bytes = new byte[value.Length];
        for (var i = 0; i < value.Length; i++)
        {
            var unit = value[i];
            bytes[i] = unit < 0x80 ? (byte)unit : (byte)'?';
        }

        return bytes;
    }

    /// <summary>The ASCII bytes of <paramref name="value"/> as lower-case hex, two digits each.</summary>
    public static string StringToHex(string value) => Convert.ToHexStringLower(StringToByte(value));

    /// <summary>Base64 of the AES-256-CBC ciphertext of the UTF-16LE text, under the settings' salt.</summary>
    public static string Encrypt(string encryptString, string EncryptionKey) =>
        Encrypt(encryptString, EncryptionKey, AppSettings.Current.Salt);

    public static string Encrypt(string encryptString, string EncryptionKey, ReadOnlySpan<byte> salt)
    {
        ArgumentNullException.ThrowIfNull(encryptString);
        ArgumentNullException.ThrowIfNull(EncryptionKey);
        var plain = ToUtf16LittleEndian(encryptString);
        CheckSalt(salt);
        if (UseDerivationCache)
        {
            return Convert.ToBase64String(CachedCipher(EncryptionKey, salt).Encrypt(plain));
        }

        using var aes = CreateCipher(EncryptionKey, salt, out var iv);
        return Convert.ToBase64String(aes.EncryptCbc(plain, iv, PaddingMode.PKCS7));
    }

    /// <summary>
    /// The text behind <paramref name="cipherText"/>, under the settings' salt. Spaces count as "+"
    /// (form decoding turns "+" into a space). Throws <see cref="FormatException"/> for text that
    /// is not Base64 and <see cref="CryptographicException"/> when the padding check fails, which
    /// is what a wrong passphrase nearly always gives.
    /// </summary>
    public static string Decrypt(string cipherText, string KeyOfHappiness) =>
        Decrypt(cipherText, KeyOfHappiness, AppSettings.Current.Salt);

    public static string Decrypt(string cipherText, string KeyOfHappiness, ReadOnlySpan<byte> salt)
    {
        ArgumentNullException.ThrowIfNull(cipherText);
        ArgumentNullException.ThrowIfNull(KeyOfHappiness);
        var cipher = Convert.FromBase64String(cipherText.Replace(' ', '+'));
        CheckSalt(salt);
        if (UseDerivationCache)
        {
            return FromUtf16LittleEndian(CachedCipher(KeyOfHappiness, salt).Decrypt(cipher));
        }

        using var aes = CreateCipher(KeyOfHappiness, salt, out var iv);
        return FromUtf16LittleEndian(aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7));
    }

    /// <summary><paramref name="length"/> (0 to 11) characters from a-z and 0-9, from the cryptographic source.</summary>
    public static string RandomString(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, RANDOM_POOL_LENGTH);
        Span<byte> pool = stackalloc byte[RANDOM_POOL_LENGTH];
        RandomNumberGenerator.Fill(pool);
        var chars = new char[length];
        for (var i = 0; i < length; i++)
        {
            var v = pool[i] % 36;
            chars[i] = v < 26 ? LETTERS[v] : (char)('0' + (v - 26));
        }

        return new string(chars);
    }

    /// <summary><paramref name="length"/> decimal digits from a non-cryptographic generator; empty for 0 or less.</summary>
    public static string RandomDigits(int length)
    {
        if (length <= 0)
        {
            return string.Empty;
        }

        var random = new Random();
        var digits = new StringBuilder(length);
        for (var i = 0; i < length; i++)
        {
            digits.Append((char)('0' + random.Next(0, 10)));
        }

        return digits.ToString();
    }

    /// <summary>
    /// Decodes a reply into <typeparamref name="T"/>. Returns null for an empty text without a log
    /// line; for a missing text or one that does not decode, writes the failure's message to the
    /// debug log and returns null.
    /// </summary>
    public static T? ConvertToObject<T>(string? json)
        where T : class
    {
        if (json is { Length: 0 })
        {
            return null;
        }

        try
        {
            ArgumentNullException.ThrowIfNull(json);
            return JsonConvert.DeserializeObject<T>(json, _jsonSettings);
        }
        catch (Exception e)
        {
            DebugLog.Log(e.Message);
            return null;
        }
    }

    // The code units themselves, not Encoding.Unicode: that swaps a lone surrogate for U+FFFD,
    // and such a text would then not decrypt back to itself.
    private static byte[] ToUtf16LittleEndian(string text)
    {
        var bytes = new byte[text.Length * 2];
        for (var i = 0; i < text.Length; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), text[i]);
        }

        return bytes;
    }

    // An odd byte count cannot come from Encrypt; the encoder's replacement character marks it.
    private static string FromUtf16LittleEndian(byte[] bytes)
    {
        if (bytes.Length % 2 != 0)
        {
            return Encoding.Unicode.GetString(bytes);
        }

        var chars = new char[bytes.Length / 2];
        for (var i = 0; i < chars.Length; i++)
        {
            chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(i * 2));
        }

        return new string(chars);
    }

    private static void CheckSalt(ReadOnlySpan<byte> salt)
    {
        if (salt.Length != SALT_LENGTH)
        {
            throw new ArgumentException($"The salt must be {SALT_LENGTH} bytes, not {salt.Length}.", nameof(salt));
        }
    }

    // The uncached path: a fresh derivation and cipher, the derived bytes wiped after use.
    private static Aes CreateCipher(string passphrase, ReadOnlySpan<byte> salt, out byte[] iv)
    {
        var derived = Derive(passphrase, salt);
        var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = derived.AsSpan(0, KEY_LENGTH).ToArray();
        iv = derived.AsSpan(KEY_LENGTH, IV_LENGTH).ToArray();
        CryptographicOperations.ZeroMemory(derived);
        return aes;
    }

    private static KeyedCipher CachedCipher(string passphrase, ReadOnlySpan<byte> salt)
    {
        var key = (passphrase, Convert.ToHexString(salt));
        if (_ciphers.TryGetValue(key, out var cipher))
        {
            return cipher;
        }

        if (_ciphers.Count >= DERIVATION_CACHE_LIMIT)
        {
            // Dropped entries are not disposed: another thread may still be using one.
            _ciphers.Clear();
        }

        // Two threads may make the same entry at once; both are equal, one is kept.
        return _ciphers.GetOrAdd(key, new KeyedCipher(CreateCipher(passphrase, salt, out var iv), iv));
    }

    private static byte[] Derive(string passphrase, ReadOnlySpan<byte> salt)
    {
        var password = Encoding.UTF8.GetBytes(passphrase);
        var derived = new byte[KEY_LENGTH + IV_LENGTH];
        Rfc2898DeriveBytes.Pbkdf2(password, salt, derived, ITERATIONS, HashAlgorithmName.SHA1);
        return derived;
    }

    /// <summary>
    /// A cipher keyed once, with its CBC transforms kept: a transform reused after its final block
    /// starts again from the IV, which spares the native context set-up on every call. One
    /// instance is not safe across threads, hence the lock; a transform that failed (bad padding)
    /// is replaced, since its state is then unknown.
    /// </summary>
    private sealed class KeyedCipher(Aes aes, byte[] iv)
    {
        private readonly object _lock = new();
        private ICryptoTransform? _encryptor;
        private ICryptoTransform? _decryptor;

        public byte[] Encrypt(byte[] plain)
        {
            lock (_lock)
            {
                return Run(ref _encryptor, plain, forward: true);
            }
        }

        public byte[] Decrypt(byte[] cipher)
        {
            // A transform takes no input as no output; the one-shot call, rightly, as bad padding.
            if (cipher.Length == 0 || cipher.Length % BLOCK_LENGTH != 0)
            {
                throw new CryptographicException("The ciphertext is not a whole number of cipher blocks.");
            }

            lock (_lock)
            {
                return Run(ref _decryptor, cipher, forward: false);
            }
        }

        private byte[] Run(ref ICryptoTransform? transform, byte[] input, bool forward)
        {
            transform ??= forward ? aes.CreateEncryptor(aes.Key, iv) : aes.CreateDecryptor(aes.Key, iv);
            try
            {
                return transform.TransformFinalBlock(input, 0, input.Length);
            }
            catch
            {
                transform.Dispose();
                transform = null;
                throw;
            }
        }
    }
}
