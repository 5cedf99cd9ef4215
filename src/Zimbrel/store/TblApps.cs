namespace Zimbrel.Store;

/// <summary>An app offered for an install reward. Columns in property order; table named after the class.</summary>
public sealed class TblApps
{
    public int aid { get; set; }

    public string? packagee { get; set; }

    public string? aname { get; set; }

    public string? url { get; set; }

    public int coin { get; set; }
}
