using System.Numerics;
using Engine.Objects;

namespace Engine.Physics;

/// <summary>
/// A shape that ray casts can hit. It takes part in casts only while it is switched on: enabled,
/// its object active and in a loaded scene.
/// </summary>
public abstract class Collider : Behaviour
{
    private PhysicsWorld? _registeredWith;

    internal int RegistryIndex = -1;

    /// <summary>A trigger is hit by casts only while the physics world's <see cref="PhysicsWorld.QueriesHitTriggers"/> is set.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>
    /// Intersects the ray with this shape. Returns false when it misses, when the hit lies beyond
    /// <paramref name="maxDistance"/>, or when the ray starts inside the shape.
    /// </summary>
    public abstract bool Intersect(in Ray ray, float maxDistance, out float distance, out Vector3 normal);

    protected sealed override void OnEnable()
    {
        _registeredWith = World.Physics;
        _registeredWith.Register(this);
    }

    protected sealed override void OnDisable()
    {
        _registeredWith?.Unregister(this);
        _registeredWith = null;
    }
}
