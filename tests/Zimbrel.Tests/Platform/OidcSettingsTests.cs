using Microsoft.Extensions.Configuration;
using Zimbrel.Platform;
using Zimbrel.Server;

namespace Zimbrel.Tests.Platform;

/// <summary>The settings of the browser sign-in, the button's text, and where its refresh token is kept.</summary>
public sealed class OidcSettingsTests
{
    private static AppSettings Read(params (string Key, string Value)[] values) =>
        AppSettings.FromConfiguration(new ConfigurationBuilder()
            .AddInMemoryCollection(values.Select(v => new KeyValuePair<string, string?>(v.Key, v.Value)))
            .Build());

    [Fact]
    public void Without_settings_the_sign_in_is_the_local_one()
    {
        var settings = Read();

        Assert.Equal((SignInKind.Local, null, null, null), (settings.SignIn, settings.OidcIssuer, settings.OidcClientId, settings.OidcClientSecret));
    }

    [Fact]
    public void An_oidc_sign_in_reads_its_issuer_client_and_secret()
    {
        var settings = Read(("SignIn", "OIDC"), ("OidcIssuer", " https://accounts.google.com "), ("OidcClientId", "id.apps"), ("OidcClientSecret", "not-secret"));

        Assert.Equal((SignInKind.Oidc, "https://accounts.google.com", "id.apps", "not-secret"),
            (settings.SignIn, settings.OidcIssuer, settings.OidcClientId, settings.OidcClientSecret));
    }

    public static TheoryData<string, string, string, string> Faults => new()
    {
        // sign-in, issuer, client id, the message names
        { "google", "https://accounts.google.com", "id", "SignIn must be local or oidc" },
        { "oidc", "", "id", "needs OidcIssuer" },
        { "oidc", "https://accounts.google.com", "", "OidcClientId" },
        { "oidc", "http://issuer.example", "id", "OidcIssuer must be an https address" },
        { "oidc", "accounts.google.com", "id", "OidcIssuer must be an https address" },
        { "local", "https://accounts.google.com/?x=1", "", "OidcIssuer must be an https address" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_sign_in_setting_that_cannot_work_is_refused_with_what_is_wrong(string signIn, string issuer, string clientId, string says)
    {
        var error = Assert.Throws<FormatException>(() => Read(("SignIn", signIn), ("OidcIssuer", issuer), ("OidcClientId", clientId)));

        Assert.Contains(says, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Plain_http_is_taken_on_loopback_only()
    {
        Assert.Equal("http://127.0.0.1:5000/", Read(("SignIn", "oidc"), ("OidcIssuer", "http://127.0.0.1:5000/"), ("OidcClientId", "id")).OidcIssuer);
    }

    [Theory]
    [InlineData("https://accounts.google.com", "Sign in with Google")]
    [InlineData("https://ACCOUNTS.google.com/", "Sign in with Google")]
    [InlineData("https://login.example.org/realms/games", "Sign in with login.example.org")]
    [InlineData("http://127.0.0.1:5000/", "Sign in with 127.0.0.1")]
    public void The_button_names_google_or_the_providers_host(string issuer, string caption)
    {
        Assert.Equal(caption, OidcSignInService.ButtonCaption(issuer, "Sign in with Google"));
    }

    [Fact]
    public void The_refresh_token_file_is_its_owners_alone_and_replaced_whole()
    {
        var folder = Directory.CreateTempSubdirectory("zimbrel-refresh-").FullName;
        var file = new RefreshTokenFile(folder);
        File.WriteAllText(file.Path, "left by an older run");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(file.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        file.Write("second");

        Assert.Equal("second", file.Read());
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file.Path));
        }

        Assert.Equal([RefreshTokenFile.FILE_NAME], Directory.GetFiles(folder).Select(Path.GetFileName));
        file.Delete();
        Assert.Null(file.Read());
        Directory.Delete(folder, recursive: true);
    }
}
