using Zimbrel.Platform;
using Zimbrel.Tests.Support;

namespace Zimbrel.Tests.Platform;

public sealed class LocalFirebaseTests : IDisposable
{
    private const string Audience = "zimbrel-web-client";
    private readonly TempFolder _folder = new();

    [Fact]
    public async Task A_token_of_the_local_issuer_for_this_client_signs_the_same_identity_in()
    {
        var issuer = LocalTokenIssuer.Open(_folder.Path);
        var firebase = new LocalFirebase(issuer, Audience);

        var user = await firebase.DefaultAuth.SignInWithGoogleCredential(issuer.Issue(Audience, "1234", "ada@example.org", "Ada"));

        Assert.Equal(new FirebaseUser("1234", "ada@example.org", "Ada"), user);
    }

    [Fact]
    public async Task A_token_for_another_client_fails_with_a_non_zero_firebase_error_code_inside_the_aggregate()
    {
        var issuer = LocalTokenIssuer.Open(_folder.Path);
        var firebase = new LocalFirebase(issuer, Audience);

        var task = firebase.DefaultAuth.SignInWithGoogleCredential(issuer.Issue("other-client", "1234", "ada@example.org", "Ada"));
        await Assert.ThrowsAnyAsync<Exception>(() => task);

        var inner = Assert.IsType<FirebaseAuthException>(task.Exception!.InnerExceptions[0]);
        Assert.NotEqual(0, inner.ErrorCode);
    }

    [Fact]
    public async Task The_dependency_check_reports_what_it_is_switched_to_or_fails()
    {
        var firebase = new LocalFirebase(LocalTokenIssuer.Open(_folder.Path), Audience);
        Assert.Equal(DependencyStatus.Available, await firebase.CheckAndFixDependencies());

        firebase.Status = DependencyStatus.UnavailableMissing;
        Assert.Equal(DependencyStatus.UnavailableMissing, await firebase.CheckAndFixDependencies());

        firebase.CheckFails = "no play services";
        var failure = await Assert.ThrowsAnyAsync<Exception>(() => firebase.CheckAndFixDependencies());
        Assert.Equal("no play services", failure.Message);
    }

    public void Dispose() => _folder.Dispose();
}
