namespace Zimbrel.Game;

/// <summary>
/// The arithmetic of a drop, on the slide axis alone, kept apart from the scene objects so that
/// the rules can be checked number by number.
/// </summary>
public static class PlacementMath
{
    /// <summary>
    /// Resolves a drop.
    /// </summary>
    /// <param name="below">The coordinate of the tile below.</param>
    /// <param name="droppedWorld">The dropped tile's world coordinate.</param>
    /// <param name="droppedLocal">The dropped tile's coordinate under the tower object.</param>
    /// <param name="bound">The tile's current size on the axis.</param>
    /// <param name="combo">Perfect drops in a row before this one.</param>
    public static PlacementResult Resolve(float below, float droppedWorld, float droppedLocal, float bound, int combo)
    {
        var offset = MathF.Abs(below - droppedWorld);
        if (offset > Stack.ERR_MARGIN)
        {
            var kept = bound - offset;
            if (kept <= 0f)
            {
                return new PlacementResult(PlacementKind.Miss, offset, kept, droppedLocal, droppedWorld);
            }

            // The overhang lies on the side the tile was dropped off the one below. Taking the sign of
            // the tile's own coordinate instead put the piece inside the kept tile whenever the tower
            // was off-centre and the drop fell short towards the middle.
            var side = droppedWorld > below ? 1f : -1f;
            var rubble = droppedWorld + (side * kept / 2f);
            return new PlacementResult(PlacementKind.Cut, offset, kept, (below + droppedLocal) / 2f, rubble);
        }

        var grown = combo >= Stack.COMBO_START_GAIN ? MathF.Min(bound + Stack.STACK_GAIN, Stack.STACK_SIZE) : bound;
        return new PlacementResult(PlacementKind.Perfect, offset, grown, below, droppedWorld);
    }
}
