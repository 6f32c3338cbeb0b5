using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.Rendering;

namespace Game.puzzle;

/// <summary>
/// The part of the table a player can see and reach: inside the camera's view and not under a
/// widget that takes the pointer (bars, buttons, panels). A piece counts as free when its middle
/// and four points around it (a little inside its cell) are; a selection when all its pieces are.
/// </summary>
public sealed class FreeTable(World world)
{
    /// <summary>How far from a piece's middle, in cells, the tested points lie (the cell's body, not its tabs).</summary>
    public const float Reach = 0.4f;

    // Screen pixels per cell of the mask of blocked points.
    private const int MaskPixels = 6;

    private static readonly Vector2[] Samples = [Vector2.Zero, new(-1, -1), new(1, -1), new(-1, 1), new(1, 1)];

    private readonly List<Vector2> _screen = [];
    private bool[] _blocked = [];
    private int _maskColumns;
    private int _maskRows;
    private long _maskFrame = -1;
    private Rect _maskArea;

    /// <summary>True when every piece middle in <paramref name="centres"/> lies on the free table.</summary>
    public bool IsFree(Camera camera, IReadOnlyList<Vector3> centres, float cell)
    {
        var (ppu, inset) = Prepare(camera, centres, cell);
        return Fits(Vector2.Zero, inset * ppu);
    }

    /// <summary>
    /// The smallest shift (world units, z = 0) that puts every piece middle of <paramref name="centres"/>
    /// on the free table: zero when they already are. When the whole selection fits nowhere, the shift
    /// that frees its first piece. False only when no spot of the view is free.
    /// </summary>
    public bool TryFindShift(Camera camera, IReadOnlyList<Vector3> centres, float cell, out Vector3 shift)
    {
        shift = Vector3.Zero;
        if (centres.Count == 0)
            return true;
        var (ppu, inset) = Prepare(camera, centres, cell);
        var reach = inset * ppu;
        if (Fits(Vector2.Zero, reach))
            return true;
        var step = MathF.Max(4f, cell * ppu / 4f);
        if (Search(step, reach, out var pixels) || FirstOnly(step, reach, out pixels))
        {
            shift = new Vector3(pixels.X / ppu, pixels.Y / ppu, 0f);
            return true;
        }
        return false;
    }

    private bool FirstOnly(float step, float reach, out Vector2 pixels)
    {
        _screen.RemoveRange(1, _screen.Count - 1);
        return Search(step, reach, out pixels);
    }

    // The nearest lattice shift that fits: rings of growing Chebyshev radius, stopping once a ring
    // cannot hold anything nearer than the best found.
    private bool Search(float step, float reach, out Vector2 best)
    {
        best = default;
        var bestDistance = float.MaxValue;
        var area = _maskArea;
        var rings = (int)MathF.Ceiling((area.Width + area.Height) / step) + 1;
        for (var r = 1; r <= rings; r++)
        {
            if (r * step > bestDistance)
                break;
            for (var a = -r; a <= r; a++)
            {
                for (var side = 0; side < 4; side++)
                {
                    // The ring's four sides; corners are visited by the horizontal sides only.
                    var (x, y) = side switch { 0 => (a, -r), 1 => (a, r), 2 => (-r, a), _ => (r, a) };
                    if (side >= 2 && (a == -r || a == r))
                        continue;
                    var shift = new Vector2(x * step, y * step);
                    var distance = shift.Length();
                    if (distance >= bestDistance || !Fits(shift, reach))
                        continue;
                    best = shift;
                    bestDistance = distance;
                }
            }
        }
        return bestDistance < float.MaxValue;
    }

    private bool Fits(Vector2 shift, float reach)
    {
        var area = _maskArea;
        foreach (var centre in _screen)
        {
            var c = centre + shift;
            foreach (var s in Samples)
            {
                var p = c + s * reach;
                if (p.X < area.X || p.Y < area.Y || p.X > area.XMax || p.Y > area.YMax || Blocked(p))
                    return false;
            }
        }
        return true;
    }

    private bool Blocked(Vector2 screen)
    {
        var column = Math.Min((int)((screen.X - _maskArea.X) / MaskPixels), _maskColumns - 1);
        var row = Math.Min((int)((screen.Y - _maskArea.Y) / MaskPixels), _maskRows - 1);
        return _blocked.Length > 0 && _blocked[row * _maskColumns + column];
    }

    // Screen points of the middles, pixels per world unit, and a fresh mask of blocked points once a frame.
    private (float PixelsPerUnit, float Inset) Prepare(Camera camera, IReadOnlyList<Vector3> centres, float cell)
    {
        _screen.Clear();
        foreach (var c in centres)
        {
            var s = camera.WorldToScreenPoint(c);
            _screen.Add(new Vector2(s.X, s.Y));
        }
        var origin = camera.WorldToScreenPoint(centres[0]);
        var unit = camera.WorldToScreenPoint(centres[0] + Vector3.UnitY);
        var ppu = MathF.Max(1e-3f, MathF.Abs(unit.Y - origin.Y));
        BuildMask(camera);
        return (ppu, Reach * cell);
    }

    private void BuildMask(Camera camera)
    {
        var area = camera.PixelRect;
        if (_maskFrame == world.Time.FrameCount && area == _maskArea)
            return;
        _maskFrame = world.Time.FrameCount;
        _maskArea = area;
        _maskColumns = Math.Max(1, (int)MathF.Ceiling(area.Width / MaskPixels));
        _maskRows = Math.Max(1, (int)MathF.Ceiling(area.Height / MaskPixels));
        if (world.Interface.Canvases.Count == 0)
        {
            _blocked = [];
            return;
        }
        if (_blocked.Length != _maskColumns * _maskRows)
            _blocked = new bool[_maskColumns * _maskRows];
        for (var row = 0; row < _maskRows; row++)
        {
            for (var column = 0; column < _maskColumns; column++)
            {
                var point = new Vector2(area.X + (column + 0.5f) * MaskPixels, area.Y + (row + 0.5f) * MaskPixels);
                _blocked[row * _maskColumns + column] = world.Interface.Raycast(point) is not null;
            }
        }
    }
}
