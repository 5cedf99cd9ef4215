namespace Zimbrel.Store;

/// <summary>A package name; the app only ever empties this table. Columns in property order; table named after the class.</summary>
public sealed class TblDownload
{
    public string? pack { get; set; }
}
