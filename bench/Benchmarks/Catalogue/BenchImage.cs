using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;
using Game.puzzle;

namespace Benchmarks.Catalogue;

/// <summary>A picture button image with nothing behind it.</summary>
public sealed class BenchImage : Behaviour, IImageView
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; }
}
