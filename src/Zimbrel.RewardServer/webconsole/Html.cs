using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;

namespace Zimbrel.RewardServer.WebConsole;

/// <summary>
/// A piece of markup. Made only from an interpolated string whose holes are HTML-encoded (unless
/// they are <see cref="Html"/> themselves), so a value from the store or a request can never
/// become markup: <c>Html.Of($"&lt;td&gt;{player.Email}&lt;/td&gt;")</c>.
/// </summary>
internal readonly struct Html
{
    private readonly string? _markup;

    private Html(string markup) => _markup = markup;

    public static Html Empty => default;

    public static Html Of([InterpolatedStringHandlerArgument] HtmlHandler markup) => new(markup.Text);

    /// <summary>The pieces one after the other.</summary>
    public static Html Join(IEnumerable<Html> parts)
    {
        var text = new StringBuilder();
        foreach (var part in parts)
            text.Append(part._markup);
        return new Html(text.ToString());
    }

    /// <summary>Text with line breaks kept as &lt;br&gt;, every line encoded.</summary>
    public static Html Lines(string? text) =>
        Join((text ?? "").Replace("\r\n", "\n").Split('\n').Select((line, i) => i == 0 ? Of($"{line}") : Of($"<br>{line}")));

    public override string ToString() => _markup ?? "";
}

/// <summary>Builds <see cref="Html"/>: literal parts as written, every value encoded.</summary>
[InterpolatedStringHandler]
internal readonly struct HtmlHandler
{
    private readonly StringBuilder _text;

    public HtmlHandler(int literalLength, int formattedCount) => _text = new StringBuilder(literalLength + (formattedCount * 16));

    public string Text => _text.ToString();

    public void AppendLiteral(string literal) => _text.Append(literal);

    public void AppendFormatted(Html markup) => _text.Append(markup.ToString());

    public void AppendFormatted(string? value) => HtmlEncoder.Default.Encode(new StringWriter(_text, CultureInfo.InvariantCulture), value ?? "");

    public void AppendFormatted<T>(T value) => AppendFormatted(Convert.ToString(value, CultureInfo.InvariantCulture));

    public void AppendFormatted<T>(T value, string format) where T : IFormattable =>
        AppendFormatted(value.ToString(format, CultureInfo.InvariantCulture));
}
