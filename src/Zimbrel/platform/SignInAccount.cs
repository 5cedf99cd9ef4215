namespace Zimbrel.Platform;

/// <summary>
/// A signed-in account as one immutable value, so that a reader on another thread sees either
/// all of it or none. <see cref="IdToken"/> is absent when no id token was asked for.
/// </summary>
public sealed record SignInAccount(string DisplayName, string Email, string UserId, string? IdToken, Uri? ImageUrl);
