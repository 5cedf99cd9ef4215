namespace Zimbrel.ScreenshotCheck;

/// <summary>What the check found in a picture.</summary>
public sealed record Verdict(bool Passed, string Summary);
