namespace Zimbrel.Game;

/// <summary>
/// The outcome of one drop along the slide axis. <see cref="Bound"/> is the tile's new size on
/// that axis (for a miss, what is left after the cut, 0 or less). <see cref="KeptCenter"/> and
/// <see cref="RubbleCenter"/> are coordinates on the slide axis; the rubble is only meaningful
/// for a cut, and <see cref="Offset"/> is then its size on that axis.
/// </summary>
public readonly record struct PlacementResult(
    PlacementKind Kind,
    float Offset,
    float Bound,
    float KeptCenter,
    float RubbleCenter);
