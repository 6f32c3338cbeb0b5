using System.Collections;
using System.Numerics;
using Engine.Objects;
using Engine.Physics;
using Engine.Rendering;
using Engine.Templates;

namespace Game.puzzle;

/// <summary>
/// Turns the primary pointer into picking, dragging and releasing pieces and groups: a press picks
/// the loose piece under the pointer (with its group), the selection follows the pointer in front
/// of everything picked before, and a release hands every released piece to the board.
/// </summary>
public sealed class MovePieces : Behaviour
{
    [TemplateIgnore] public bool isSelected;
    [TemplateIgnore] public float distanceRay;
    [TemplateIgnore] public SceneObject? piece;
    [TemplateIgnore] public SceneObject[] piecesMove = [];
    [TemplateIgnore] public AssemblePieces? assemblePieces;
    [TemplateIgnore] public float positionZ = -0.001f;
    [TemplateIgnore] public bool puzzlePlaying;
    [TemplateIgnore] public Vector3 offset;

    /// <summary>Seconds of the eased slide that brings a lost selection back onto the free table.</summary>
    public const float ReturnSeconds = 0.2f;

    private readonly List<SceneObject> _members = [];
    private readonly List<Vector3> _memberOffsets = [];
    private readonly List<SceneObject> _roots = [];
    private readonly List<Vector3> _centres = [];
    private FreeTable? _table;
    private Vector3[] _before = [];

    private IPointerInput? _pointer;

    /// <summary>The pointer the pieces are picked with: the world's primary pointer unless set.</summary>
    [TemplateIgnore]
    public IPointerInput? Pointer
    {
        get => _pointer ??= new WorldPointer(World);
        set => _pointer = value;
    }

    /// <summary>How many releases there have been (the board's progress is kept after each).</summary>
    [TemplateIgnore]
    public int Releases { get; private set; }

    /// <summary>True while a lost selection slides back onto the table.</summary>
    [TemplateIgnore]
    public bool IsSliding => World.Time.Time < _slidesEnd;

    private double _slidesEnd = double.NegativeInfinity;

    /// <summary>Where a released selection may rest: seen, and not under the interface.</summary>
    [TemplateIgnore]
    public FreeTable Table => _table ??= new FreeTable(World);

    protected override void OnFrame()
    {
        if (!puzzlePlaying || Pointer is not { } pointer)
            return;
        if (pointer.WentDown)
            TouchClick();
        if (isSelected)
            MovePiece();
        if (pointer.WentUp)
            FreePiece();
    }

    /// <summary>Picks the loose piece under the pointer, or its whole group.</summary>
    public void TouchClick()
    {
        if (Pointer is not { } pointer || Camera.Main(World) is not { } camera)
            return;
        // A piece still sliding into place is picked where it lies, so it is drawn there from now on.
        GetComponent<SnapMotion>()?.FinishAll();
        var ray = camera.ScreenPointToRay(pointer.ScreenPosition);
        if (!World.Physics.Raycast(ray, out var rayHit))
            return;
        var hit = rayHit.SceneObject;
        if (hit.Tag != PuzzleNames.LoosePieceTag)
            return;
        var point = rayHit.Point;
        positionZ -= 0.01f;
        distanceRay = rayHit.Distance;
        piece = hit;
        var at = hit.Transform.Position;
        offset = new Vector3(point.X - at.X, point.Y - at.Y, 0f);
        PieceShadow.SetShown(hit, false);
        var parent = hit.Transform.Parent;
        if (parent is not null && parent.SceneObject.Name == PuzzleNames.Group)
        {
            var group = parent.SceneObject;
            _members.Clear();
            foreach (var obj in group.Walk(includeInactive: false))
            {
                if (PieceColliders.HasBoxCollider(obj))
                {
                    _members.Add(obj);
                    PieceShadow.SetShown(obj, false);
                }
            }
            piecesMove = [.. _members];
            Reanchor(group.Transform, hit);
            piece = group;
        }
        else
        {
            piecesMove = [hit];
        }
        isSelected = true;
    }

    // The group's origin moves onto the picked piece, so the drag offset is the piece's own.
    private void Reanchor(Transform group, SceneObject picked)
    {
        var pickedAt = picked.Transform.Position;
        var above = group.Parent;
        _memberOffsets.Clear();
        var loose = new List<SceneObject>(_members.Count);
        foreach (var member in _members)
        {
            if (member.Tag != PuzzleNames.LoosePieceTag)
                continue;
            loose.Add(member);
            _memberOffsets.Add(member == picked ? Vector3.Zero : member.Transform.Position - pickedAt);
            if (member != picked)
                member.Transform.SetParent(above, keepWorld: true);
        }
        for (var m = 0; m < loose.Count; m++)
        {
            var t = loose[m].Transform;
            t.SetParent(group, keepWorld: true);
            t.LocalPosition = _memberOffsets[m];
        }
    }

    /// <summary>Keeps the held object under the pointer, at the front depth.</summary>
    public void MovePiece()
    {
        if (Pointer is not { } pointer || piece is not { IsAlive: true } held || Camera.Main(World) is not { } camera)
            return;
        var p = camera.ScreenPointToRay(pointer.ScreenPosition).GetPoint(distanceRay);
        held.Transform.Position = new Vector3(p.X - offset.X, p.Y - offset.Y, positionZ - offset.Z);
    }

    /// <summary>Drops the held object and hands every released piece to the board.</summary>
    public void FreePiece()
    {
        if (!isSelected)
            return;
        if (piece is { IsAlive: true } held)
        {
            var at = held.Transform.Position;
            held.Transform.Position = new Vector3(at.X, at.Y, positionZ);
        }
        var motion = GetComponent<SnapMotion>();
        if (motion is not null)
            KeepPositions();
        foreach (var released in piecesMove)
        {
            // A selection held across leaving the puzzle refers to pieces of a board that is gone.
            if (!released.IsAlive)
                continue;
            if (released.Tag != PuzzleNames.PlacedPieceTag)
                PieceShadow.SetShown(released, true);
            if (!PuzzleNames.TryParsePiece(released.Name, out var row, out var column))
            {
                World.Console.Error($"Released piece '{released.Name}' is not named <prefix>_<row>x<column>; it is left where it lies.");
                continue;
            }
            assemblePieces?.ReadjustPieces(column, row);
        }
        if (motion is not null)
            ShowMoves(motion);
        if (piece is { IsAlive: true } group && group.Name == PuzzleNames.Group)
        {
            var t = group.Transform;
            for (var c = 0; c < t.ChildCount; c++)
            {
                var child = t.GetChild(c);
                var at = child.Position;
                child.Position = new Vector3(at.X, at.Y, positionZ);
            }
        }
        var letGo = piecesMove;
        piece = null;
        piecesMove = [];
        isSelected = false;
        KeepOnTable(letGo);
        Releases++;
    }

    // Where every piece of the board lay before the rules ran on a release.
    private void KeepPositions()
    {
        if (assemblePieces is not { IsReady: true } board)
            return;
        var w = board.widthPuzzle;
        var count = board.PieceCount;
        if (_before.Length < count)
            _before = new Vector3[count];
        for (var index = 0; index < count; index++)
            _before[index] = board.piecesPuzzle[index % w, index / w].Transform.Position;
    }

    // Pieces the rules moved (a snap to a neighbour, a lock into place) slide there instead of jumping.
    private void ShowMoves(SnapMotion motion)
    {
        if (assemblePieces is not { IsReady: true } board || _before.Length < board.PieceCount)
            return;
        var w = board.widthPuzzle;
        for (var index = 0; index < board.PieceCount; index++)
        {
            var moved = board.piecesPuzzle[index % w, index / w];
            var was = _before[index];
            var at = moved.Transform.Position;
            if (was.X != at.X || was.Y != at.Y)
                motion.Begin(moved, was);
        }
    }

    // A selection let go under a bar or button, or off the view, could never be picked again: it
    // slides back to the nearest spot of the free table.
    private void KeepOnTable(SceneObject[] released)
    {
        if (Camera.Main(World) is not { } camera)
            return;
        _roots.Clear();
        foreach (var p in released)
        {
            if (!p.IsAlive || p.Tag != PuzzleNames.LoosePieceTag)
                continue;
            var parent = p.Transform.Parent;
            var root = parent is not null && parent.SceneObject.Name == PuzzleNames.Group ? parent.SceneObject : p;
            if (!_roots.Contains(root))
                _roots.Add(root);
        }
        foreach (var root in _roots)
        {
            _centres.Clear();
            var cell = 0f;
            if (root.Name == PuzzleNames.Group)
            {
                var t = root.Transform;
                for (var c = 0; c < t.ChildCount; c++)
                {
                    var member = t.GetChild(c).SceneObject;
                    if (member.Tag != PuzzleNames.LoosePieceTag)
                        continue;
                    _centres.Add(member.Transform.Position);
                    cell = MathF.Max(cell, CellOf(member));
                }
            }
            else
            {
                _centres.Add(root.Transform.Position);
                cell = CellOf(root);
            }
            if (_centres.Count == 0 || !Table.TryFindShift(camera, _centres, cell, out var shift) || shift == Vector3.Zero)
                continue;
            World.Console.Debug($"'{root.Name}' was let go off the free table; it slides back by ({shift.X:F2}, {shift.Y:F2}).");
            _slidesEnd = Math.Max(_slidesEnd, World.Time.Time + ReturnSeconds + 0.05);
            StartRoutine(SlideBack(root, root.Transform.Position + shift));
        }
        _roots.Clear();
    }

    private static float CellOf(SceneObject piece) =>
        piece.GetComponent<BoxCollider>() is { } box ? MathF.Max(box.Size.X, box.Size.Y) : 0.5f;

    // Eased out; a pick of anything else first finishes the slide, a pick of the slid object ends it there.
    private IEnumerator SlideBack(SceneObject obj, Vector3 target)
    {
        var start = obj.Transform.Position;
        var elapsed = 0f;
        while (obj.IsAlive)
        {
            if (isSelected)
            {
                if (piece != obj)
                    obj.Transform.Position = target;
                yield break;
            }
            elapsed += World.Time.DeltaTime;
            var t = Math.Clamp(elapsed / ReturnSeconds, 0f, 1f);
            var eased = 1f - (1f - t) * (1f - t) * (1f - t);
            obj.Transform.Position = Vector3.Lerp(start, target, eased);
            if (t >= 1f)
                yield break;
            yield return null;
        }
    }
}
