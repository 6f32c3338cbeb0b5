using System.Numerics;

namespace Game.puzzle;

/// <summary>
/// Where the in-game menu panel sits, as offsets from its stretched anchors: closed it shows only
/// its handle and aid row below the board, open it rises to show the whole menu.
/// </summary>
public static class InGameMenuLayout
{
    public static readonly Vector2 ClosedOffsetMin = new(0f, -369f);
    public static readonly Vector2 ClosedOffsetMax = new(0f, -603f);
    public static readonly Vector2 OpenOffsetMin = new(0f, 0f);
    public static readonly Vector2 OpenOffsetMax = new(0f, -235f);

    /// <summary>The panel's offsets at slide progress <paramref name="open"/> (0 = closed, 1 = open).</summary>
    public static (Vector2 Min, Vector2 Max) Offsets(float open) =>
        (ClosedOffsetMin + (OpenOffsetMin - ClosedOffsetMin) * open, ClosedOffsetMax + (OpenOffsetMax - ClosedOffsetMax) * open);
}
