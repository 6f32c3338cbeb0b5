using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// An off-screen picture of the parts drawn over the world layer (a dragged group: its pieces,
/// shadows and rings), kept while those parts only move by whole pixels from frame to frame: one
/// textured quad then stands in for all their triangles. The picture holds premultiplied colour and
/// the parts' combined coverage, so drawing it over the view blends like drawing the parts in order.
/// </summary>
internal sealed class MovingLayer : IDisposable
{
    /// <summary>
    /// How far from a whole pixel a shift may be: the rounding of projecting a mesh from another place,
    /// far below what a pixel's blend can show.
    /// </summary>
    public const float ShiftTolerance = 1f / 256f;

    // A picture larger than this on either side is not made (what a drag moves is far smaller).
    private const int MaxSide = 4096;

    // GL blend factors and equation.
    private const int One = 1;
    private const int SrcAlpha = 0x0302;
    private const int OneMinusSrcAlpha = 0x0303;
    private const int FuncAdd = 0x8006;

    private readonly FrameGeometry _reference = new();
    private bool[] _held = new bool[512];
    private int _partCount;
    private RenderTexture2D _target;
    private bool _loaded;

    /// <summary>Whether a picture is held (made by <see cref="Remember"/>).</summary>
    public bool Holding { get; private set; }

    /// <summary>Window-pixel box of the picture where it was made: left, top, width, height.</summary>
    public (int X, int Y, int Width, int Height) Box { get; private set; }

    /// <summary>
    /// True when at least one part is marked in <paramref name="over"/> and none of them blends
    /// additively (an additive part's light does not survive being flattened into a picture).
    /// </summary>
    public static bool CanHold(FrameGeometry frame, ReadOnlySpan<bool> over)
    {
        var any = false;
        for (var p = 0; p < over.Length; p++)
        {
            if (!over[p])
                continue;
            if (frame.Parts[p].Blend != BlendMode.Alpha)
                return false;
            any = true;
        }
        return any;
    }

    /// <summary>
    /// True when the parts of <paramref name="now"/> marked in <paramref name="over"/> are those of
    /// <paramref name="before"/> (the same parts at the same places in the frame) all moved by one
    /// whole-pixel <paramref name="shift"/>, and otherwise unchanged.
    /// </summary>
    public static bool MovedTogether(FrameGeometry now, FrameGeometry before, ReadOnlySpan<bool> over, ReadOnlySpan<bool> overBefore, out Vector2 shift)
    {
        shift = default;
        if (over.Length != overBefore.Length || now.Parts.Count != over.Length || before.Parts.Count != over.Length)
            return false;
        var found = false;
        for (var p = 0; p < over.Length; p++)
        {
            if (over[p] != overBefore[p])
                return false;
            if (!over[p])
                continue;
            if (!FrameGeometry.SameShifted(now, before, p, ShiftTolerance, out var partShift) || (found && partShift != shift))
                return false;
            shift = partShift;
            found = true;
        }
        return found;
    }

    /// <summary>True when the held picture shows the marked parts of <paramref name="now"/>, moved by <paramref name="shift"/>.</summary>
    public bool Fits(FrameGeometry now, ReadOnlySpan<bool> over, out Vector2 shift)
    {
        shift = default;
        return Holding && MovedTogether(now, _reference, over, _held.AsSpan(0, _partCount), out shift);
    }

    /// <summary>
    /// Keeps the marked parts of <paramref name="frame"/> as the picture's content and works out its box;
    /// false (and nothing held) when the box is too large. <see cref="Begin"/> and <see cref="End"/> draw it.
    /// </summary>
    public bool Remember(FrameGeometry frame, ReadOnlySpan<bool> over)
    {
        Drop();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var p = 0; p < over.Length; p++)
        {
            if (!over[p])
                continue;
            var bounds = frame.Parts[p].Bounds;
            min = Vector2.Min(min, new Vector2(bounds.X, bounds.Y));
            max = Vector2.Max(max, new Vector2(bounds.Z, bounds.W));
        }
        if (min.X > max.X)
            return false;
        // A pixel of margin all round, so every pixel a triangle covers lies inside.
        var x = (int)MathF.Floor(min.X) - 1;
        var y = (int)MathF.Floor(min.Y) - 1;
        var width = (int)MathF.Ceiling(max.X) + 2 - x;
        var height = (int)MathF.Ceiling(max.Y) + 2 - y;
        if (width > MaxSide || height > MaxSide)
            return false;
        if (_held.Length < over.Length)
            _held = new bool[over.Length * 2];
        over.CopyTo(_held);
        _partCount = over.Length;
        _reference.CopyFrom(frame);
        Box = (x, y, width, height);
        Holding = true;
        return true;
    }

    /// <summary>
    /// Starts drawing the remembered parts into the picture, cleared to transparent. The caller draws
    /// them at their window positions; the picture's box is moved to the origin here.
    /// </summary>
    public void Begin()
    {
        var (x, y, width, height) = Box;
        if (!_loaded || _target.Texture.Width < width || _target.Texture.Height < height)
        {
            Release();
            // Some room to spare, so a group that grows a little keeps its texture.
            _target = Raylib.LoadRenderTexture(Math.Min(MaxSide, width + 64), Math.Min(MaxSide, height + 64));
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Point);
            _loaded = true;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_target);
        // A partial frame's clip would leave the picture part drawn.
        ViewScissor.PauseForOffscreen();
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // Colour is blended as usual (so it ends premultiplied); coverage adds up as the parts overlap.
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.PushMatrix();
        Rlgl.Translatef(-x, -y, 0f);
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        ViewScissor.ResumeAfterOffscreen();
    }

    /// <summary>Draws the picture moved by <paramref name="shift"/> from where it was made, pixel for pixel.</summary>
    public void Draw(Vector2 shift)
    {
        if (!Holding || !_loaded)
            return;
        var (x, y, width, height) = Box;
        var textureHeight = _target.Texture.Height;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Render textures are stored bottom row first, hence the negative source height.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, textureHeight - height, width, -height),
            new Rectangle(x + shift.X, y + shift.Y, width, height), Vector2.Zero, 0f, Color.White);
        Raylib.EndBlendMode();
    }

    /// <summary>Forgets the picture (its texture is kept for the next one).</summary>
    public void Drop() => Holding = false;

    private void Release()
    {
        if (!_loaded)
            return;
        Raylib.UnloadRenderTexture(_target);
        _loaded = false;
    }

    public void Dispose()
    {
        Drop();
        Release();
    }
}
