namespace Zimbrel.Store;

/// <summary>A reward band: scores from min to max earn coin coins; id is the server's, not a key. Columns in property order; table named after the class.</summary>
public sealed class TblReward
{
    public int id { get; set; }

    public int min { get; set; }

    public int max { get; set; }

    public int coin { get; set; }
}
