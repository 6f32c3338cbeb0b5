using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;

namespace Game.puzzle;

/// <summary>What the catalogue screens need of an on-screen image: its sprite, tint and enabled flag.</summary>
public interface IImageView
{
    SceneObject SceneObject { get; }

    Sprite? Sprite { get; set; }

    Color Color { get; set; }

    bool Enabled { get; set; }
}
