using System.Numerics;
using Engine.UI;

namespace Engine.Desktop;

/// <summary>Where a draw command puts pixels: min x, min y, max x, max y in window pixels; false when it draws nothing.</summary>
internal delegate bool DrawCommandBounds(in UiDrawCommand command, out Vector4 box);

/// <summary>
/// The interface commands of the last frame with where each drew, so this frame's list can tell which
/// boxes changed: a command that differs, came or went adds both its old and its new box.
/// </summary>
internal sealed class DrawCommandHistory
{
    private UiDrawCommand[] _commands = new UiDrawCommand[256];
    private Vector4[] _boxes = new Vector4[256];
    private bool[] _draws = new bool[256];
    private int _count;

    /// <summary>Adds to <paramref name="region"/> what changed from the last list to <paramref name="now"/>, then keeps <paramref name="now"/>.</summary>
    public void Compare(ReadOnlySpan<UiDrawCommand> now, DrawCommandBounds bounds, ChangedRegion region)
    {
        if (_commands.Length < now.Length)
        {
            var size = Math.Max(now.Length, _commands.Length * 2);
            Array.Resize(ref _commands, size);
            Array.Resize(ref _boxes, size);
            Array.Resize(ref _draws, size);
        }
        for (var i = 0; i < now.Length; i++)
        {
            ref readonly var c = ref now[i];
            if (i < _count && Same(c, _commands[i]))
                continue;
            if (i < _count && _draws[i])
                region.Add(_boxes[i]);
            _draws[i] = bounds(c, out _boxes[i]);
            if (_draws[i])
                region.Add(_boxes[i]);
            _commands[i] = c;
        }
        for (var i = now.Length; i < _count; i++)
        {
            if (_draws[i])
                region.Add(_boxes[i]);
            _commands[i] = default;
        }
        _count = now.Length;
    }

    /// <summary>Forgets the last list: every command of the next counts as new.</summary>
    public void Forget()
    {
        Array.Clear(_commands, 0, _count);
        _count = 0;
    }

    /// <summary>Field by field: the same command draws the same pixels (its textures' contents apart, which the host watches).</summary>
    public static bool Same(in UiDrawCommand a, in UiDrawCommand b) =>
        a.Kind == b.Kind && a.BottomLeft.Equals(b.BottomLeft) && a.TopLeft.Equals(b.TopLeft) && a.TopRight.Equals(b.TopRight)
        && a.BottomRight.Equals(b.BottomRight) && a.Uv.Equals(b.Uv) && a.Color.Equals(b.Color)
        && ReferenceEquals(a.Texture, b.Texture) && a.HasClip == b.HasClip && (!a.HasClip || a.Clip.Equals(b.Clip))
        && a.Codepoint == b.Codepoint && a.PixelSize.Equals(b.PixelSize) && ReferenceEquals(a.Font, b.Font);
}
