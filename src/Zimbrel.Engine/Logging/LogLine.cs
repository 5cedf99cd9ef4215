namespace Zimbrel.Engine.Logging;

/// <summary>One line written to the debug log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);
