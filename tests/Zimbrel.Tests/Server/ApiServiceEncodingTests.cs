/*
 * Pins down ApiService's small text helpers: the hex form of a text and the random strings and
 * digits. Values with one right answer are compared exactly, while random ones are checked for
 * length, alphabet and repeats.
 */
using Zimbrel.Server;

namespace Zimbrel.Tests.Server;

public class ApiServiceEncodingTests
{
    /// <summary>
    /// A unit above 7f becomes a question mark, 3f. The die is a surrogate pair, two units, and so
    /// gives 3f3f.
    /// </summary>
    [Theory]
    [InlineData("abc", "616263")]
    [InlineData("", "")]
    [InlineData("é", "3f")]
    [InlineData("A\u00e9B", "413f42")]
    [InlineData("🎲", "3f3f")]
    [InlineData("~\u007f\u0080", "7e7f3f")]
    [InlineData("someone@example.com", "736f6d656f6e65406578616d706c652e636f6d")]
    public void StringToHex_writes_two_lower_case_digits_per_UTF16_unit(string text, string hex)
    {
        Assert.Equal(hex, ApiService.StringToHex(text));
        Assert.Equal(text.Length, ApiService.StringToByte(text).Length);
    }

    [Fact]
    public void StringToHex_of_a_missing_text_is_an_argument_error()
    {
        Assert.Throws<ArgumentNullException>(() => ApiService.StringToHex(null!));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(11)]
    public void RandomString_gives_lower_case_letters_and_digits(int length)
    {
        var text = ApiService.RandomString(length);

        Assert.Equal(length, text.Length);
        Assert.All(text, c => Assert.True(char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c), $"unexpected '{c}'"));
    }

    /// <summary>
    /// The nearest lengths outside the range; 0 and 11 themselves are accepted above.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(12)]
    public void RandomString_refuses_lengths_outside_0_to_11(int length)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ApiService.RandomString(length));
    }

    [Fact]
    public void RandomString_draws_anew_on_every_call()
    {
        // The set drops repeats, so 20 entries mean 20 different draws.
        var drawn = Enumerable.Range(0, 20).Select(_ => ApiService.RandomString(11)).ToHashSet();

        Assert.Equal(20, drawn.Count);
    }

    /// <summary>
    /// Unlike RandomString, a negative length gives an empty text instead of an error, and 25 goes
    /// beyond that method's limit of 11.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(25, 25)]
    public void RandomDigits_gives_that_many_decimal_digits(int length, int expected)
    {
        var digits = ApiService.RandomDigits(length);

        Assert.Equal(expected, digits.Length);
        Assert.All(digits, c => Assert.True(char.IsAsciiDigit(c)));
    }
}
