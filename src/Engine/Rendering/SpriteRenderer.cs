using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>Draws a sprite as a flat quad at the object's place, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>The sprite drawn; null draws nothing.</summary>
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Mirrors the picture left to right about the pivot.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the picture top to bottom about the pivot.</summary>
    public bool FlipY { get; set; }

    public override bool HasContent => Sprite is not null;

    public override Bounds WorldBounds =>
        Sprite is { } sprite ? Flipped(sprite.LocalBounds).Transform(Transform.LocalToWorld) : new Bounds(Transform.Position, default);

    private Bounds Flipped(Bounds local)
    {
        var center = local.Center;
        if (FlipX)
            center.X = -center.X;
        if (FlipY)
            center.Y = -center.Y;
        return local with { Center = center };
    }
}
