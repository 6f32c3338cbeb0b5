/*
 * Builds world matrices for a tree of scene objects and keeps the tree's links consistent. Each
 * node stores only local values; world position, rotation and scale are worked out by recursing
 * through the parent chain. Changes to local values or parentage end in Invalidate, which marks
 * the node and its subtree stale, and the next read of LocalToWorld recomputes and clears the
 * mark. A node with a parent sits in that parent's child list, while a root is listed by its scene
 * instead, so SetParent must update both sides before telling the world's lifecycle.
 */
using System.Numerics;

namespace Engine.Objects;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and its place among its
/// siblings. World matrices are cached and invalidated down the subtree when anything changes.
/// Matrices follow System.Numerics: row vectors, world = local × parent.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// True while _localToWorld is stale. Recomputing a node also reads its parent, so under plain
    /// transforms a clean node has clean ancestors and a stale one has a stale subtree.
    /// </summary>
    private bool _worldDirty = true;

    public Transform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    /// <summary>
    /// This is the live list, so reparenting a child while enumerating it makes the enumerator
    /// throw; loop by index from the end instead.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
                t = t.Parent;
            return t;
        }
    }

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Invalidate();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Invalidate();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Invalidate();
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        // The world point goes through the parent's inverse, so a parent at (10, 0, 0) with no
        // turn or scale turns world (12, 0, 0) into local (2, 0, 0).
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Quaternion.Concatenate(_localRotation, Parent.Rotation);
        // Concatenate applies its first argument first, so undoing the parent's turn after the
        // world rotation leaves the local part.
        set => LocalRotation = Parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    /// <summary>World scale, ignoring the skew that rotated, unevenly scaled parents would add.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    /// <summary>
    /// Scale, then rotation, then translation. It reads the virtual LocalPosition, not the field,
    /// so an override moves the matrix too.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty || !CanCache)
            {
                _localToWorld = Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// A matrix that can't be inverted, such as one with a zero scale axis, yields identity.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    /// <summary>Layout under rectangle transforms depends on parent sizes, so it is never cached.</summary>
    private bool CanCache
    {
        get
        {
            for (var t = this; t is not null; t = t.Parent)
            {
                if (t is RectTransform)
                    return false;
            }
            return true;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>
    /// Uses rotation alone, so scale and position don't affect the result and the length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 Right => TransformDirection(Vector3.UnitX);

    public Vector3 Up => TransformDirection(Vector3.UnitY);

    public Vector3 Forward => TransformDirection(Vector3.UnitZ);

    public void Translate(Vector3 delta) => Position += delta;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Finds a descendant by a slash path of child names ("a/b/c"), inactive ones too.</summary>
    public Transform? Find(string path)
    {
        // An empty path returns this transform. The first child with a matching name is taken at
        // each level, with no backtracking to a later sibling of the same name.
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.OwnerOrNull?.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    /// <summary>
    /// Counts a transform as its own child, which also makes SetParent refuse to put one under
    /// itself.
    /// </summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == ancestor)
                return true;
        }
        return false;
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? SceneObject.RootScene?.IndexOfRoot(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            SceneObject.RootScene?.MoveRoot(SceneObject, index);
            return;
        }
        var list = Parent._children;
        list.Remove(this);
        // The index is clamped after the removal: moving A to 1 in [A, B, C] gives [B, A, C], and
        // int.MaxValue appends.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the root of its scene). With
    /// <paramref name="keepWorld"/> the world position, rotation and scale stay as they were.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent)
            return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant '{parent.SceneObject.Name}'.");
        var world = SceneObject.World;
        // World values and scene state must be read before the links change, since all of them are
        // found through the old parent chain.
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var wasInScene = SceneObject.IsInScene;
        var wasActive = SceneObject.ActiveInHierarchy;
        var oldScene = SceneObject.Scene;

        if (Parent is not null)
            Parent._children.Remove(this);
        else
            SceneObject.RootScene?.RemoveRoot(SceneObject);
        // Only a root holds a scene; SceneObject.Scene looks it up through the root.
        SceneObject.RootScene = null;

        Parent = parent;
        if (parent is not null)
            parent._children.Add(this);
        else
        {
            // A child leaving a detached tree has no old scene, so it lands in the active one.
            var scene = oldScene ?? world.Scenes.ActiveScene;
            SceneObject.RootScene = scene;
            scene?.AddRoot(SceneObject);
        }

        if (keepWorld)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // Written straight to the field; the Rotation setter below invalidates.
            _localScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
            Rotation = rotation;
            Position = position;
        }
        Invalidate();
        world.Lifecycle.ParentChanged(SceneObject, wasInScene, wasActive);
    }

    /// <summary>
    /// A zero parent scale can't be divided out, so the world value is kept: 6 under 2 gives 3, 6
    /// under 0 gives 6.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? a : a / b;

    internal void Invalidate()
    {
        // An already stale node has a stale subtree, so the walk can stop here. That shortcut is
        // not taken at or below a rectangle transform.
        if (_worldDirty && CanCache)
            return;
        _worldDirty = true;
        foreach (var child in _children)
            child.Invalidate();
    }

    internal void CopyLocalFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        Invalidate();
    }

    internal void DetachFromParentForDestroy()
    {
        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
        else
            OwnerOrNull?.RootScene?.RemoveRoot(OwnerOrNull);
    }
}
