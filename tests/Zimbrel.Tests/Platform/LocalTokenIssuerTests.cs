using Microsoft.IdentityModel.JsonWebTokens;
using Zimbrel.Platform;
using Zimbrel.Tests.Support;

namespace Zimbrel.Tests.Platform;

public sealed class LocalTokenIssuerTests : IDisposable
{
    private const string Audience = "zimbrel-web-client";
    private readonly TempFolder _folder = new();
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 12, 24, 3, 0, 0, TimeSpan.Zero));

    [Fact]
    public async Task A_token_carries_issuer_audience_subject_email_and_an_hour_of_life()
    {
        var issuer = LocalTokenIssuer.Open(_folder.Path, _clock);

        var token = issuer.Issue(Audience, "100000000000000000042", "ada@example.org", "Ada");

        var result = await issuer.ValidateAsync(token, Audience);
        Assert.True(result.IsValid, result.Exception?.Message);
        var jwt = new JsonWebToken(token);
        Assert.Equal("ES256", jwt.Alg);
        Assert.Equal(issuer.KeyId, jwt.Kid);
        Assert.Equal(LocalTokenIssuer.ISSUER, jwt.Issuer);
        Assert.Equal([Audience], jwt.Audiences);
        Assert.Equal("100000000000000000042", jwt.Subject);
        Assert.Equal("ada@example.org", jwt.GetClaim("email").Value);
        Assert.Equal(_clock.Now.UtcDateTime.AddHours(1), jwt.ValidTo);
    }

    [Fact]
    public async Task A_token_is_refused_for_another_audience_after_expiry_and_from_another_key()
    {
        var issuer = LocalTokenIssuer.Open(_folder.Path, _clock);
        var token = issuer.Issue(Audience, "1", "ada@example.org", "Ada");
        using var elsewhere = new TempFolder();
        var stranger = LocalTokenIssuer.Open(elsewhere.Path, _clock);

        Assert.False((await issuer.ValidateAsync(token, "another-client")).IsValid);
        Assert.False((await stranger.ValidateAsync(token, Audience)).IsValid);
        _clock.Now += LocalTokenIssuer.LIFETIME + TimeSpan.FromMinutes(2);
        Assert.False((await issuer.ValidateAsync(token, Audience)).IsValid);
    }

    [Fact]
    public async Task The_key_is_kept_so_a_later_run_accepts_earlier_tokens_and_publishes_the_same_public_key()
    {
        var first = LocalTokenIssuer.Open(_folder.Path, _clock);
        var token = first.Issue(Audience, "1", "ada@example.org", "Ada");

        var second = LocalTokenIssuer.Open(_folder.Path, _clock);

        Assert.True((await second.ValidateAsync(token, Audience)).IsValid);
        Assert.Equal(first.PublicKeyPem, second.PublicKeyPem);
        Assert.Equal(first.PublicKeyPem, File.ReadAllText(_folder.File(LocalTokenIssuer.PUBLIC_KEY_FILE)));
        Assert.DoesNotContain("PRIVATE", first.PublicKeyPem, StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_folder.File(LocalTokenIssuer.KEY_FILE)));
        }
    }

    [Fact]
    public async Task A_damaged_key_file_is_set_aside_and_replaced()
    {
        File.WriteAllText(_folder.File(LocalTokenIssuer.KEY_FILE), "-----BEGIN PRIVATE KEY-----\nnot a key\n-----END PRIVATE KEY-----\n");

        var issuer = LocalTokenIssuer.Open(_folder.Path, _clock);

        Assert.True((await issuer.ValidateAsync(issuer.Issue(Audience, "1", "a@b.org", "A"), Audience)).IsValid);
        Assert.Contains("not a key", File.ReadAllText(_folder.File(LocalTokenIssuer.KEY_FILE + ".damaged")), StringComparison.Ordinal);
    }

    public void Dispose() => _folder.Dispose();
}
