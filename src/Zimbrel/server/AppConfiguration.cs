namespace Zimbrel.Server;

/// <summary>The server base address as stored ciphertext, and the store page link.</summary>
public static class AppConfiguration
{
    /// <summary>The reward server's base URL, encrypted under the settings' passphrase and salt.</summary>
    public const string encryptedUri = ServerConstants.BASE_URL;

    /// <summary>The app's store page link (setting StorePageLink).</summary>
    public static string AppUrlPlaySotre => AppSettings.Current.StorePageLink;
}
