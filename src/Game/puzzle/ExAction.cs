using System.Numerics;
using Engine.Objects;

namespace Game.puzzle;

/// <summary>Holds the in-game panel's animation curve (time, value keys); the menu slide needs it on the panel.</summary>
public sealed class ExAction : Behaviour
{
    public Vector2[] anim = [new(0f, 0f), new(1f, 1f)];
}
