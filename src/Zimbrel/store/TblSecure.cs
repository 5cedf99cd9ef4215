namespace Zimbrel.Store;

/// <summary>The server base URL, encrypted twice, with the keys to read it; one row. Columns in property order; table named after the class.</summary>
public sealed class TblSecure
{
    public string? EncryptionURL1 { get; set; }

    public string? EncryptionURL2 { get; set; }

    public string? DecryptionKey1 { get; set; }

    public string? DecryptionKey2 { get; set; }
}
