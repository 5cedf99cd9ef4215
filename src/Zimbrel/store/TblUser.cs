namespace Zimbrel.Store;

/// <summary>The signed-in user; one row. Columns in property order; table named after the class.</summary>
public sealed class TblUser
{
    public int userid { get; set; }

    public string? gooleuserid { get; set; }

    public string? username { get; set; }

    public string? emailid { get; set; }

    public string? mobilenumber { get; set; }

    public string? imei { get; set; }

    public string? imei2 { get; set; }

    public string? refalcode { get; set; }

    public string? refrralcode { get; set; }

    public int finalbalace { get; set; }

    public string? url { get; set; }
}
