namespace Engine.Physics;

/// <summary>
/// The ray casts of one world, over the colliders that are switched on. Casts allocate nothing
/// except <see cref="RaycastAll"/>, which returns a new array.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>A mask with every layer in it.</summary>
    public const int AllLayers = -1;

    private readonly List<Collider> _colliders = [];

    /// <summary>Whether casts hit trigger colliders (on by default).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>The colliders that casts consider now, in no particular order.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>
    /// The nearest hit along the ray within <paramref name="maxDistance"/> on the layers in
    /// <paramref name="layerMask"/> (bit n = layer n).
    /// </summary>
    public bool Raycast(in Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        var found = false;
        var best = maxDistance;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Considers(c, layerMask))
                continue;
            if (c.Intersect(ray, best, out var distance, out var normal) && (!found || distance < best))
            {
                best = distance;
                hit = new RaycastHit(c, ray.GetPoint(distance), distance, normal);
                found = true;
            }
        }
        return found;
    }

    /// <summary>The nearest hit, or null when the ray hits nothing.</summary>
    public RaycastHit? Raycast(in Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(ray, out var hit, maxDistance, layerMask) ? hit : null;

    /// <summary>Every hit along the ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(in Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var list = new List<RaycastHit>();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (Considers(c, layerMask) && c.Intersect(ray, maxDistance, out var distance, out var normal))
                list.Add(new RaycastHit(c, ray.GetPoint(distance), distance, normal));
        }
        list.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return [.. list];
    }

    /// <summary>
    /// Fills <paramref name="results"/> with the nearest hits, nearest first, and returns how many
    /// it wrote; hits beyond the buffer's length are dropped.
    /// </summary>
    public int RaycastNonAlloc(in Ray ray, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var count = 0;
        if (results.Length == 0)
            return 0;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Considers(c, layerMask) || !c.Intersect(ray, maxDistance, out var distance, out var normal))
                continue;
            if (count == results.Length && distance >= results[count - 1].Distance)
                continue;
            // Insertion into the sorted buffer, dropping the farthest when it is full.
            var at = count < results.Length ? count++ : count - 1;
            while (at > 0 && results[at - 1].Distance > distance)
            {
                results[at] = results[at - 1];
                at--;
            }
            results[at] = new RaycastHit(c, ray.GetPoint(distance), distance, normal);
        }
        return count;
    }

    private bool Considers(Collider c, int layerMask)
    {
        var layer = c.SceneObject.Layer;
        return (uint)layer < 32 && (layerMask & (1 << layer)) != 0 && (QueriesHitTriggers || !c.IsTrigger);
    }

    internal void Register(Collider c)
    {
        if (c.RegistryIndex >= 0)
            return;
        c.RegistryIndex = _colliders.Count;
        _colliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        var index = c.RegistryIndex;
        if (index < 0 || index >= _colliders.Count || _colliders[index] != c)
            return;
        // Swap-remove keeps switching colliders on and off O(1).
        var last = _colliders.Count - 1;
        _colliders[index] = _colliders[last];
        _colliders[index].RegistryIndex = index;
        _colliders.RemoveAt(last);
        c.RegistryIndex = -1;
    }
}
