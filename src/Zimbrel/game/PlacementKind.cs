namespace Zimbrel.Game;

/// <summary>What a dropped tile did to the tower.</summary>
public enum PlacementKind
{
    /// <summary>Within the margin: snapped onto the tile below.</summary>
    Perfect,

    /// <summary>Overhang cut off; the overlap stays on the tower.</summary>
    Cut,

    /// <summary>Nothing overlaps: the round is over.</summary>
    Miss,
}
