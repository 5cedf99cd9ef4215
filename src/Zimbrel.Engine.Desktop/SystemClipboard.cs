using Zimbrel.Engine.UI;

namespace Zimbrel.Engine.Desktop;

/// <summary>The system clipboard as the UI's clipboard, installed by the desktop host while its window is open.</summary>
internal sealed class SystemClipboard : IClipboard
{
    public string GetText() => DesktopClipboard.GetText();

    public void SetText(string text) => DesktopClipboard.TrySetText(text ?? string.Empty);
}
