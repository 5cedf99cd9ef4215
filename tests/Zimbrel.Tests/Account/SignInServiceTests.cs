/*
 * Calls the controller's sign-in operations directly and reads what reached the scripted platform
 * and which status lines were left. The world points at a local address where no reward server is
 * started, so nothing here may depend on a server reply. Run turns an operation's name into the
 * call, which lets the theory data stay plain strings.
 */
using Zimbrel.Account;
using Zimbrel.Platform;

namespace Zimbrel.Tests.Account;

/// <summary>
/// What the sign-in scene asks of the sign-in services: the configuration each sign-in goes out
/// with, the status lines, and a refused second sign-in. No reward server is reached.
/// </summary>
public sealed class SignInServiceTests : IDisposable
{
    private readonly SignInWorld _world = new("http://127.0.0.1:1/");

    private GoogleSignInHelper Controller => _world.Controller;

    /// <summary>
    /// Each row holds the operation, its status line, and the expected game sign-in, id token and
    /// silent flags.
    /// </summary>
    public static TheoryData<string, string, bool, bool, bool> SignIns => new()
    {
        { nameof(GoogleSignInHelper.OnSignIn), "Calling SignIn", false, true, false },
        { nameof(GoogleSignInHelper.OnSignInSilently), "Calling SignIn Silently", false, true, true },
        { nameof(GoogleSignInHelper.OnGamesSignIn), "Calling Games SignIn", true, false, false },
    };

    [Theory]
    [MemberData(nameof(SignIns))]
    public void Each_sign_in_sets_its_own_flags_whatever_the_one_before_set(string operation, string line, bool games, bool idToken, bool silent)
    {
        // The sign-in before leaves the shared configuration the other way round.
        Run(games ? nameof(GoogleSignInHelper.OnSignIn) : nameof(GoogleSignInHelper.OnGamesSignIn));

        // For OnSignIn, the games sign-in before it left game sign-in on and the id token off, so
        // both flags must be set back.
        Run(operation);

        var request = _world.Platform.SignIn.LastRequest!.Value;
        // The last value, the email request, is expected to be true for all three operations.
        Assert.Equal((games, idToken, silent, true), (request.UseGameSignIn, request.RequestIdToken, request.Silent, request.RequestEmail));
        Assert.Equal(line, Controller.messages[^1]);
    }

    [Fact]
    public void Sign_out_and_disconnect_reach_the_service_and_leave_their_status_lines()
    {
        Controller.SignOutFromGoogle();
        Controller.OnDisconnect();

        Assert.Equal((1, 1), (_world.Platform.SignIn.SignOuts, _world.Platform.SignIn.Disconnects));
        Assert.Equal(["Calling SignOut", "Calling Disconnect"], Controller.messages);
    }

    [Fact]
    public void A_token_the_second_service_refuses_leaves_its_code_and_message_and_no_success_line()
    {
        // The service becomes available only once the dependency check has finished, so the token
        // must not be handed over earlier.
        Assert.True(_world.RunUntil(() => Controller.auth is not null, 5), "the dependency check never made the service available");

        Controller.SignInWithGoogleOnFirebase("not.a.token");

        Assert.True(_world.RunUntil(() => Controller.messages.Count > 0, 5));
        // Exactly one line, which also rules out a success line beside the error.
        var line = Assert.Single(Controller.messages);
        Assert.StartsWith("\nError code = " + FirebaseAuthException.INVALID_CREDENTIAL + " Message = The Google id token was refused", line, StringComparison.Ordinal);
    }

    public void Dispose() => _world.Dispose();

    private void Run(string operation)
    {
        // An unknown name throws, so a mistyped row fails instead of testing nothing.
        Action<GoogleSignInHelper> run = operation switch
        {
            nameof(GoogleSignInHelper.OnSignIn) => c => c.OnSignIn(),
            nameof(GoogleSignInHelper.OnSignInSilently) => c => c.OnSignInSilently(),
            nameof(GoogleSignInHelper.OnGamesSignIn) => c => c.OnGamesSignIn(),
            _ => throw new ArgumentOutOfRangeException(nameof(operation)),
        };
        run(Controller);
    }
}
