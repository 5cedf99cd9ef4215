using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Ui;

/// <summary>
/// A modal dialog: a full-screen shade that takes every press, a card, a title, a message and up
/// to two actions. The error dialog keeps the message on child 0 and the retry on child 1.
/// </summary>
public sealed class DialogView
{
    public required GameObject Root { get; init; }

    public required Label Title { get; init; }

    public required Label Message { get; init; }

    /// <summary>The main action (retry, quit, confirm).</summary>
    public required Button Confirm { get; init; }

    /// <summary>The way out without acting: a second button, or the close mark of the error dialog.</summary>
    public required Button Cancel { get; init; }

    public void Show() => Root.SetActive(true);

    public void Hide() => Root.SetActive(false);
}
