namespace Zimbrel.Server;

/// <summary>
/// What one scene's server calls do differently from another's: the wait before the request, the
/// failure log line, and whether an empty reply body still goes to its handler.
/// </summary>
/// <param name="WaitSeconds">Scaled seconds between showing the loader and sending.</param>
/// <param name="LogFailures">Write <see cref="ServerCallTask.FAILURE_LOG"/> on a network or HTTP failure.</param>
/// <param name="SkipEmptyBody">An empty reply body runs no handler; the loader is hidden instead.</param>
public sealed record ServerCallSettings(float WaitSeconds, bool LogFailures, bool SkipEmptyBody)
{
    /// <summary>The sign-in scene: a short wait, failures logged.</summary>
    public static readonly ServerCallSettings SignIn = new(0.2f, LogFailures: true, SkipEmptyBody: false);

    /// <summary>The tower game: failures not logged, an empty body handled by nobody.</summary>
    public static readonly ServerCallSettings Game = new(2f, LogFailures: false, SkipEmptyBody: true);

    /// <summary>The hub: failures logged.</summary>
    public static readonly ServerCallSettings Hub = new(2f, LogFailures: true, SkipEmptyBody: false);

    /// <summary>
    /// Asked on the frame loop just before each request is sent; a token it returns goes out as
    /// "Authorization: Bearer &lt;token&gt;". None (or an empty text) sends no such header.
    /// </summary>
    public Func<string?>? BearerToken { get; init; }
}
