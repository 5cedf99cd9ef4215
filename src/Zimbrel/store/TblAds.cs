namespace Zimbrel.Store;

/// <summary>Advert unit ids; one row. Columns in property order; table named after the class.</summary>
public sealed class TblAds
{
    public int addid { get; set; }

    public string? bannerid { get; set; }

    public string? interstilid { get; set; }

    public string? videoid { get; set; }

    public string? nativeid { get; set; }
}
