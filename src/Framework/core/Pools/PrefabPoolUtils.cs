using System.Numerics;
using Engine.Objects;

namespace GRELK;

public static class PrefabPoolUtils
{
    /// <summary>Puts <paramref name="child"/> under <paramref name="parent"/> (or at the top level) with a reset local placement and the parent's layer.</summary>
    public static void AddChild(SceneObject? parent, SceneObject? child)
    {
        if (child is null)
            throw new NullReferenceException("Child SceneObject must not be null");
        child.Transform.SetParent(parent?.Transform, keepWorld: false);
        child.Transform.LocalPosition = Vector3.Zero;
        child.Transform.LocalRotation = Quaternion.Identity;
        child.Transform.LocalScale = Vector3.One;
        if (parent is not null)
            child.Layer = parent.Layer;
    }
}
