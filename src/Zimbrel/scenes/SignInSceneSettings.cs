using Zimbrel.Account;
using Zimbrel.Server;

namespace Zimbrel.Scenes;

/// <summary>What a run tells the sign-in scene: where the reward server is, and when it is ready.</summary>
public sealed record SignInSceneSettings
{
    /// <summary>The base URL as ciphertext under the settings' passphrase.</summary>
    public string EncryptedUri { get; init; } = AppConfiguration.BaseUrlCipher(AppSettings.Current);

    public string WebClientId { get; init; } = AppSettings.Current.WebClientId;

    /// <summary>The sign-in button's text: Google's, or the OpenID provider's name.</summary>
    public string SignInCaption { get; init; } = AppSettings.Current is { SignIn: SignInKind.Oidc, OidcIssuer: { } issuer }
        ? Platform.OidcSignInService.ButtonCaption(issuer, SignInSceneBuilder.SIGN_IN_CAPTION)
        : SignInSceneBuilder.SIGN_IN_CAPTION;

    /// <summary>A task that ends once the reward server answers (or was given up on); none: it is ready.</summary>
    public Func<Task>? ServerReady { get; init; }

    /// <summary>The page the connectivity probe fetches; none: the setting, else the reward server's health address.</summary>
    public string? ProbeAddress { get; init; }

    /// <summary>Longest the splash holds for <see cref="ServerReady"/>.</summary>
    public float ServerReadySeconds { get; init; } = GoogleSignInHelper.SERVER_READY_SECONDS;
}
