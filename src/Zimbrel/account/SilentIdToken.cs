using Microsoft.IdentityModel.JsonWebTokens;
using Zimbrel.Engine;
using Zimbrel.Engine.Logging;
using Zimbrel.Platform;
using Zimbrel.Server;

namespace Zimbrel.Account;

/// <summary>
/// The signed-in player's id token for scenes that call the reward server after the sign-in scene
/// (the hub, the game), handed to each call (<see cref="ServerCallSettings.BearerToken"/>). A
/// silent sign-in of the last account brings it; a new one is asked for once the token is within
/// a few minutes of its expiry, so a scene left open for hours keeps calling with a valid token.
/// A call that finds no usable token waits briefly for the sign-in in flight (the local issuer
/// answers in milliseconds) rather than going out without one. Frame loop's thread only.
/// </summary>
public sealed class SilentIdToken
{
    private static readonly TimeSpan RenewBefore = TimeSpan.FromMinutes(5);
    private static readonly TimeSpan LongestWait = TimeSpan.FromSeconds(2);

    private readonly GameRuntime _runtime;
    private Task<string?>? _pending;
    private string? _token;
    private DateTime _expiresUtc;

    public SilentIdToken(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _runtime = runtime;
        _pending = Request();
    }

    /// <summary>A token valid now, or none when there is no signed-in account.</summary>
    public string? Current
    {
        get
        {
            if (_pending is null && _expiresUtc - DateTime.UtcNow < RenewBefore)
            {
                _pending = Request();
            }

            if (_pending is { } pending && (pending.IsCompleted || !Usable()))
            {
                try
                {
                    pending.Wait(LongestWait);
                }
                catch (AggregateException)
                {
                    // Seen below as a sign-in that brought no token.
                }

                if (pending.IsCompleted)
                {
                    _pending = null;
                    if (pending.IsCompletedSuccessfully && pending.Result is { } token)
                    {
                        _token = token;
                        _expiresUtc = ExpiryOf(token);
                    }
                }
            }

            return Usable() ? _token : null;
        }
    }

    private bool Usable() => _token is not null && _expiresUtc > DateTime.UtcNow;

    private Task<string?> Request()
    {
        try
        {
            var configuration = new SignInConfiguration(AppSettings.Current.WebClientId) { RequestEmail = true, RequestIdToken = true };
            return PlatformServices.Of(_runtime).SignIn.SignInSilently(configuration)
                .ContinueWith(done => done.IsCompletedSuccessfully ? done.Result.IdToken : null, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            DebugLog.LogWarning("No id token for the server calls: " + e.Message);
            return Task.FromResult<string?>(null);
        }
    }

    // A token that cannot be read is tried for a minute, so a bad one is not asked for on every call.
    private static DateTime ExpiryOf(string token)
    {
        try
        {
            return new JsonWebToken(token).ValidTo;
        }
        catch (ArgumentException)
        {
            return DateTime.UtcNow.AddMinutes(1);
        }
    }
}
