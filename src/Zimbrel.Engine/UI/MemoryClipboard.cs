namespace Zimbrel.Engine.UI;

/// <summary>A clipboard private to one runtime: the headless default, and what tests put text on.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = string.Empty;

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? string.Empty;
}
