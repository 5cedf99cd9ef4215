namespace Zimbrel.Store;

/// <summary>An offered app the user has already been rewarded for; aid is the server's id, not a key. Columns in property order; table named after the class.</summary>
public sealed class TblUserApps
{
    public int aid { get; set; }

    public string? packagee { get; set; }

    public string? aname { get; set; }

    public string? url { get; set; }
}
