using System.Numerics;
using Engine.Objects;
using Engine.Rendering;

namespace Game.puzzle;

/// <summary>Fits the tray under the board in play to that board's area (the tray hides when none is open).</summary>
public sealed class BoardTray : Behaviour
{
    public float margin = 0.08f;

    private string _fitted = "";
    private float _fittedY;

    protected override void OnFrame()
    {
        var renderer = GetComponent<SpriteRenderer>();
        if (renderer is null)
            return;
        var board = World.FindWithTag(PuzzleNames.BoardTag);
        if (board is null || !PuzzleNames.TryParseBoard(board.Name, out var w, out var h))
        {
            renderer.Enabled = false;
            _fitted = "";
            return;
        }
        renderer.Enabled = true;
        // The catalogue places its small boards lower than the level list does: fit to where the board stands.
        var boardY = board.Transform.Position.Y;
        if ((_fitted == board.Name && _fittedY == boardY) || renderer.Sprite is not { } sprite)
            return;
        _fitted = board.Name;
        _fittedY = boardY;
        var cell = BoardLayout.BoardWidth / w;
        var size = new Vector2(BoardLayout.BoardWidth + 2 * margin, cell * h + 2 * margin);
        var natural = sprite.WorldSize;
        Transform.LocalScale = new Vector3(size.X / natural.X, size.Y / natural.Y, 1f);
        Transform.Position = new Vector3(0f, boardY + BoardLayout.BoardTop - cell * h / 2f, Transform.Position.Z);
    }
}
