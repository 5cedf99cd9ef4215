using Zimbrel.Engine.Components;
using Zimbrel.Engine.UI;
using Zimbrel.Ui;

namespace Zimbrel.Hub;

/// <summary>
/// Colours a status line (a withdrawal's, a help query's) by what it says: paid or answered green,
/// rejected red, anything else (pending) orange. Looks again only when the text changes. On the row's status label; frame loop thread.
/// </summary>
public sealed class StatusTint : Component
{
    public Label label = null!;

    private string? _seen;

    public override void Update()
    {
        var text = label.Text;
        if (ReferenceEquals(text, _seen))
        {
            return;
        }

        _seen = text;
        label.Color = text.Contains("Paid", StringComparison.OrdinalIgnoreCase) || text.Contains("Answered", StringComparison.OrdinalIgnoreCase) ? Theme.Success
            : text.Contains("Reject", StringComparison.OrdinalIgnoreCase) ? Theme.Danger
            : Theme.Accent;
    }
}
