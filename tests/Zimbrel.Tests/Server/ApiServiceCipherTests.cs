/*
 * Checks the text encryption of ApiService against ciphertexts from other tools, by round trips,
 * and by the errors that bad input raises. The fixed vectors pin the format, while the round trips
 * cover texts and passphrases that have no vector. One passphrase and one parsed salt serve most
 * tests. The derivation cache is switched through a static member of ApiService, so the test that
 * turns it off has to turn it on again.
 */
using System.Security.Cryptography;
using Zimbrel.Server;

namespace Zimbrel.Tests.Server;

public class ApiServiceCipherTests
{
    private const string Passphrase = AppSettings.DEFAULT_PASSPHRASE;

    /// <summary>
    /// Shared by the tests of this class, so one that needs a different salt must change a copy.
    /// </summary>
    private static readonly byte[] _salt = AppSettings.ParseSalt(AppSettings.DEFAULT_SALT);

    // Made outside this code base: PBKDF2-HMAC-SHA1 (Python's hashlib) for key and IV, then
    // `openssl enc -aes-256-cbc` over the UTF-16LE text. They pin every cipher parameter at once.
    public static TheoryData<string, string, string> IndependentVectors => new()
    {
        { "abc", Passphrase, "8MivR+RW22ZWCDEUuvmLTo==" },
        { "api/user/login", Passphrase, "uRqHPRWcKHPZC1OJiiBzCE1IfOZh0XbGjC6g2qXj6Ly=" },
        { "héllo, wörld", "k3y", "jCX8B95g7nnxCymXLRJgszkkbFior/hE4gaOs7mqy/E=" },
    };

    [Theory]
    [MemberData(nameof(IndependentVectors))]
    public void Encrypt_matches_a_ciphertext_made_by_another_tool(string text, string passphrase, string expected)
    {
        // Both directions are held against the outside value, because a round trip alone would
        // also pass if Encrypt and Decrypt shared the same mistake.
        Assert.Equal(expected, ApiService.Encrypt(text, passphrase, _salt));
        Assert.Equal(text, ApiService.Decrypt(expected, passphrase, _salt));
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("http://127.0.0.1:47610/")]
    [InlineData("ünïcødé and a die 🎲")]
    [InlineData("a text long enough to take several blocks of the cipher, with spaces + signs / slashes")]
    public void Decrypt_gives_back_what_Encrypt_was_given(string text)
    {
        var cipher = ApiService.Encrypt(text, Passphrase);

        Assert.Equal(text, ApiService.Decrypt(cipher, Passphrase));
        // Equal input gives equal output: key and IV both come from passphrase and salt, with
        // nothing random added.
        Assert.Equal(cipher, ApiService.Encrypt(text, Passphrase));
    }

    // Lone surrogates are legal in a .NET string; a UTF-16 encoder would swap them for U+FFFD.
    [Theory]
    [InlineData('\ud83c', "a{0}b")]
    [InlineData('\udfb2', "{0}")]
    public void Decrypt_gives_back_a_text_with_a_lone_surrogate_unit_for_unit(char surrogate, string format)
    {
        // Attribute strings are stored as UTF-8, which cannot carry a lone surrogate, so it
        // arrives as a char and is put into the text here.
        var text = string.Format(format, surrogate);

        var cipher = ApiService.Encrypt(text, Passphrase, _salt);

        Assert.Equal(text, ApiService.Decrypt(cipher, Passphrase, _salt), StringComparer.Ordinal);
    }

    [Fact]
    public void The_ciphertext_depends_on_passphrase_and_salt()
    {
        var salt = (byte[])_salt.Clone();
        // Flipping one bit of the last byte is the smallest change a salt can have.
        salt[^1] ^= 1;

        var original = ApiService.Encrypt("api/user/login", Passphrase, _salt);

        Assert.NotEqual(original, ApiService.Encrypt("api/user/login", Passphrase + "X", _salt));
        Assert.NotEqual(original, ApiService.Encrypt("api/user/login", Passphrase, salt));
    }

    // Each sign-in start brings a new random passphrase: many more than the cache keeps.
    [Fact]
    public void Past_the_cache_s_bound_every_passphrase_still_gives_what_a_fresh_derivation_gives()
    {
        var passphrases = Enumerable.Range(0, 80).Select(_ => ApiService.RandomString(10)).ToList();
        // ToList makes the encryption happen now, while the cache is on; a lazy query would run
        // only after the switch below.
        var cached = passphrases.Select(p => ApiService.Encrypt("api/user/login", p)).ToList();

        List<string> fresh;
        ApiService.UseDerivationCache = false;
        try
        {
            fresh = passphrases.Select(p => ApiService.Encrypt("api/user/login", p)).ToList();
        }
        finally
        {
            // The switch is static, so without the finally a failure here would leave the cache
            // off for later tests.
            ApiService.UseDerivationCache = true;
        }

        Assert.Equal(fresh, cached);
        // Going back to the first passphrases also covers those whose derivation the cache no
        // longer keeps.
        Assert.All(passphrases.Zip(cached), pc => Assert.Equal("api/user/login", ApiService.Decrypt(pc.Second, pc.First)));
    }

    [Theory]
    [InlineData(0, 24)]
    [InlineData(7, 24)]
    [InlineData(8, 44)]
    [InlineData(15, 44)]
    [InlineData(16, 64)]
    [InlineData(23, 64)]
    [InlineData(24, 88)]
    public void Ciphertext_length_follows_the_number_of_UTF16_units(int units, int base64Length)
    {
        var cipher = ApiService.Encrypt(new string('é', units), Passphrase);

        Assert.Equal(base64Length, cipher.Length);
        // Padding always adds 1 to 16 bytes, so a text that fills its blocks gets one more. 7
        // units are 14 bytes and fit one block, 24 Base64 characters; 8 units are 16 bytes and
        // need two blocks, 44 characters.
        Assert.Equal(16 * ((2 * units / 16) + 1), Convert.FromBase64String(cipher).Length);
    }

    [Fact]
    public void Decrypt_reads_spaces_as_the_plus_signs_form_decoding_turned_them_into()
    {
        // This vector contains a plus sign. .NET's Base64 reader skips spaces, so unless they are
        // turned back it would see 23 characters and fail.
        const string cipher = "8MivR+RW22ZWCDEUuvmLTo==";

        Assert.Equal("abc", ApiService.Decrypt(cipher.Replace('+', ' '), Passphrase, _salt));
    }

    /// <summary>
    /// The first value differs from the real passphrase in its last letter, the second only in
    /// case.
    /// </summary>
    [Theory]
    [InlineData("PLOKMIJNUHBYGVTFCRE")]
    [InlineData("plokmijnuhbygvtfcrd")]
    [InlineData("")]
    public void Decrypt_under_another_passphrase_raises_instead_of_returning_garbage(string wrong)
    {
        var cipher = ApiService.Encrypt("api/user/register", Passphrase);

        Assert.ThrowsAny<CryptographicException>(() => ApiService.Decrypt(cipher, wrong));
    }

    /// <summary>
    /// The first text has a character outside the alphabet; the second has valid characters but a
    /// length that is no multiple of four.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("abc")]
    public void Decrypt_of_text_that_is_not_Base64_raises_a_format_error(string text)
    {
        Assert.Throws<FormatException>(() => ApiService.Decrypt(text, Passphrase));
    }

    [Fact]
    public void Damaged_or_empty_ciphertext_raises_a_cryptographic_error()
    {
        var bytes = Convert.FromBase64String(ApiService.Encrypt("api/wallet/claim", Passphrase));
        // The 16 units fill two blocks, so the third holds padding alone, and damage to its last
        // byte garbles that padding.
        bytes[^1] ^= 0x55;

        Assert.ThrowsAny<CryptographicException>(() => ApiService.Decrypt(Convert.ToBase64String(bytes), Passphrase));
        // No text at all encrypts to one block, so zero bytes cannot be a ciphertext.
        Assert.ThrowsAny<CryptographicException>(() => ApiService.Decrypt("", Passphrase));

        // The failures leave the kept cipher of this passphrase as good as new.
        Assert.Equal("abc", ApiService.Decrypt("8MivR+RW22ZWCDEUuvmLTo==", Passphrase, _salt));
        Assert.Equal("api/wallet/claim", ApiService.Decrypt(ApiService.Encrypt("api/wallet/claim", Passphrase), Passphrase));
    }

    [Fact]
    public void Missing_texts_and_a_salt_of_the_wrong_size_are_argument_errors()
    {
        Assert.Throws<ArgumentNullException>(() => ApiService.Encrypt(null!, Passphrase));
        Assert.Throws<ArgumentNullException>(() => ApiService.Decrypt(null!, Passphrase));
        // 12 and 14 bytes lie on either side of the required 13.
        Assert.Throws<ArgumentException>(() => ApiService.Encrypt("abc", Passphrase, new byte[12]));
        Assert.Throws<ArgumentException>(() => ApiService.Decrypt("8MivR+RW22ZWCDEUuvmLTo==", Passphrase, new byte[14]));
    }
}
