namespace Zimbrel.RewardServer.Api;

/// <summary>
/// The app's value encoding: the hex of the text's ASCII bytes. Only printable ASCII plus tab,
/// line feed and carriage return are accepted, so no control byte reaches the database or a log.
/// </summary>
internal static class HexText
{
    public static bool TryDecode(string hex, out string text)
    {
        text = "";
        if (hex.Length % 2 != 0)
            return false;
        var chars = hex.Length <= 512 ? stackalloc char[hex.Length / 2] : new char[hex.Length / 2];
        for (var i = 0; i < chars.Length; i++)
        {
            var high = Nibble(hex[2 * i]);
            var low = Nibble(hex[2 * i + 1]);
            if (high < 0 || low < 0)
                return false;
            var b = (high << 4) | low;
            if (b > 0x7E || (b < 0x20 && b is not ('\t' or '\n' or '\r')))
                return false;
            chars[i] = (char)b;
        }
        text = new string(chars);
        return true;
    }

    /// <summary>The encoding the app uses, for tests and the benchmark: lower-case hex of ASCII.</summary>
    public static string Encode(string text) =>
        Convert.ToHexStringLower(System.Text.Encoding.ASCII.GetBytes(text));

    private static int Nibble(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
