namespace Zimbrel.Engine.UI;

/// <summary>Where text fields copy to and paste from. Called on the frame loop's thread.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or "" when it holds none.</summary>
    string GetText();

    void SetText(string text);
}
