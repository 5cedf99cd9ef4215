using Zimbrel.Engine.Rendering;

namespace Zimbrel.Engine.UI;

/// <summary>A stretch of label text with one colour (none: the label's) and one link (or none).</summary>
internal readonly record struct TextRun(string Text, ColorF? Color, string? Link);
