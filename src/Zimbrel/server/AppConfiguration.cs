namespace Zimbrel.Server;

/// <summary>The server base address as stored ciphertext (or from the BaseUrl setting), and the store page link.</summary>
public static class AppConfiguration
{
    /// <summary>The reward server's base URL, encrypted under the settings' passphrase and salt.</summary>
    public const string encryptedUri = ServerConstants.BASE_URL;

    /// <summary>
    /// The base URL this run's calls go to, as ciphertext under the settings' passphrase and salt:
    /// the stored constant, or the BaseUrl setting encrypted when one is set.
    /// </summary>
    public static string BaseUrlCipher(AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.BaseUrl is { } plain ? ApiService.Encrypt(plain, settings.Passphrase, settings.Salt) : encryptedUri;
    }

    /// <summary>The app's store page link (setting StorePageLink).</summary>
    public static string AppUrlPlaySotre => AppSettings.Current.StorePageLink;
}
