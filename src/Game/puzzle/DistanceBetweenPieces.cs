namespace Game.puzzle;

/// <summary>
/// Spacing, in the solved layout, between a piece and its neighbour in each direction, measured
/// along that direction's axis. A side on the board's edge holds 0.
/// </summary>
public sealed class DistanceBetweenPieces
{
    public float up;
    public float down;
    public float right;
    public float left;
}
