using Zimbrel.Engine.Components;
using Zimbrel.Engine.UI;

namespace Zimbrel.UiGallery;

/// <summary>Focuses its text field when the page starts, with part of the text selected, so the picture shows a field being edited.</summary>
public sealed class FocusOnStart : Component
{
    public (int Start, int End) Range { get; set; }

    public override void Start()
    {
        var field = GetComponent<TextInput>()!;
        Runtime.Ui.Selected = field;
        field.Select(Range.Start, Range.End);
    }
}
