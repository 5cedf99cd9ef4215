namespace Zimbrel.Platform;

/// <summary>What one share hands to the share sheet: an attached file (or none), a subject and a text.</summary>
public sealed record ShareRequest(string? FilePath, string Subject, string Text);
