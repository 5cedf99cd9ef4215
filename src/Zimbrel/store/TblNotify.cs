using SQLite;

namespace Zimbrel.Store;

/// <summary>An entry of the second notification list. Columns in property order; table named after the class.</summary>
public sealed class TblNotify
{
    /// <summary>Assigned by the store on insert; never reused.</summary>
    [PrimaryKey, AutoIncrement]
    public int id { get; set; }

    public string? title { get; set; }

    public string? data { get; set; }

    public long ntime { get; set; }

    public int status { get; set; }
}
