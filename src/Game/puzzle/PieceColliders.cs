using Engine.Objects;
using Engine.Physics;

namespace Game.puzzle;

/// <summary>Which objects of a group the pointer moves: those carrying a box collider (the pieces).</summary>
public static class PieceColliders
{
    public static bool HasBoxCollider(SceneObject obj) => obj.GetComponent<BoxCollider>() is not null;
}
