namespace Zimbrel.Store;

/// <summary>Task state of one synchronisation; a row is appended each time. Columns in property order; table named after the class.</summary>
public sealed class TblUserData
{
    public string? rspin { get; set; }

    public int task { get; set; }

    public string? checkin { get; set; }

    public int tcheck { get; set; }

    public string? reward { get; set; }
}
