using SQLite;

namespace Zimbrel.Store;

/// <summary>A received push message in the inbox. Columns in property order; table named after the class.</summary>
public sealed class TblNotification
{
    /// <summary>Assigned by the store on insert; never reused.</summary>
    [PrimaryKey, AutoIncrement]
    public int Id { get; set; }

    public string? Title { get; set; }

    public string? Body { get; set; }

    public bool IsRead { get; set; }
}
