using Zimbrel.Engine;
using Zimbrel.Engine.Logging;
using Zimbrel.Platform;
using Zimbrel.Server;

namespace Zimbrel.Account;

/// <summary>
/// The signed-in player's id token for scenes that call the reward server after the sign-in scene
/// (the hub, the game): a silent sign-in of the last account is asked for once, and the token it
/// brings is handed to each call (<see cref="ServerCallSettings.BearerToken"/>). Made on the frame
/// loop's thread; the sign-in completes on a pool thread, so the token is published with a
/// volatile write and read from any thread. Until it arrives (or without a signed-in account)
/// calls go out without one.
/// </summary>
public sealed class SilentIdToken
{
    private volatile string? _token;

    public SilentIdToken(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        try
        {
            var configuration = new SignInConfiguration(AppSettings.Current.WebClientId) { RequestEmail = true, RequestIdToken = true };
            PlatformServices.Of(runtime).SignIn.SignInSilently(configuration).ContinueWith(
                done =>
                {
                    if (done.IsCompletedSuccessfully)
                    {
                        _token = done.Result.IdToken;
                    }
                },
                TaskScheduler.Default);
        }
        catch (Exception e)
        {
            DebugLog.LogWarning("No id token for the server calls: " + e.Message);
        }
    }

    /// <summary>The token, or none yet.</summary>
    public string? Current => _token;
}
