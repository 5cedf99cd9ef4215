namespace Zimbrel.RewardServer.Data;

/// <summary>
/// The reward bands in memory, so a claim needs no query for them. Reloaded after every band
/// edit has committed; a claim racing an edit gets the bands of a moment before. Thread-safe.
/// </summary>
internal sealed class BandTable
{
    private volatile Band[] _bands = [];
    private readonly Lock _reload = new();

    /// <summary>
    /// Reads the bands anew. Reloads take turns, so one that read before an edit committed cannot
    /// replace what a later one read after it (this instance's own edit and another instance's
    /// notice may reload at the same moment).
    /// </summary>
    public void Reload(Database database)
    {
        lock (_reload)
            _bands = database.Read(connection => Catalog.Bands(connection).ToArray());
    }

    /// <summary>The coins of the lowest band covering <paramref name="score"/>; 0 when none does.</summary>
    public int CoinsFor(int score)
    {
        foreach (var band in _bands)
        {
            if (score >= band.Min && score <= band.Max)
                return band.Coins;
        }
        return 0;
    }
}
