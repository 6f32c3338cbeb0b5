/*
 * Copies a tree in two passes. CopyTree builds the whole new tree and notes which copy stands for
 * which source object and component; then CopyState carries the field values across. The maps are
 * complete before the first field is copied, so a reference may point up, down or sideways in the
 * tree. Map decides per value whether it is swapped for its copy, shared with the source or
 * rebuilt. The maps live in one instance, and CloneDetached makes a new one per call, so nothing
 * passes from one copy to the next.
 */
using System.Collections;
using Engine.Objects;

namespace Engine.Templates;

/// <summary>
/// Deep-copies an object tree with its components' template state. References to objects and
/// components inside the tree are pointed at their copies; references outside it, and assets,
/// are kept as they are.
/// </summary>
internal sealed class ObjectCloner
{
    /// <summary>
    /// Keyed by identity, so a type that overrides Equals cannot make two objects share an entry.
    /// </summary>
    private readonly Dictionary<SceneObject, SceneObject> _objects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Component, Component> _components = new(ReferenceEqualityComparer.Instance);

    /// <summary>Copies <paramref name="source"/> into a new detached tree; nothing runs until it is put in a scene.</summary>
    public static SceneObject CloneDetached(World world, SceneObject source) => new ObjectCloner().Clone(world, source);

    private SceneObject Clone(World world, SceneObject source)
    {
        var root = CopyTree(world, source, null);
        foreach (var (from, to) in _components)
            CopyState(from, to);
        return root;
    }

    /// <summary>
    /// Works depth first. The top call passes a null parent, so the copied root stays unparented
    /// even when the source sits below another object.
    /// </summary>
    private SceneObject CopyTree(World world, SceneObject source, SceneObject? parent)
    {
        var copy = SceneObject.CreateDetached(world, source.Name, source.Transform is RectTransform);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        if (!source.ActiveSelf)
            copy.SetActive(false);
        if (copy.Transform is RectTransform rect && source.Transform is RectTransform sourceRect)
            rect.CopyLayoutFrom(sourceRect);
        copy.Transform.CopyLocalFrom(source.Transform);
        if (parent is not null)
            copy.Transform.SetParent(parent.Transform, keepWorld: false);
        _objects[source] = copy;
        // The loop below skips transforms, since CreateDetached already made this one. Without
        // this entry a field that refers to a transform inside the tree would keep pointing at the
        // source.
        _components[source.Transform] = copy.Transform;
        foreach (var component in source.Components)
        {
            // A destroyed component gets no copy and no entry, so Map treats a reference to it
            // like one that leads outside the tree.
            if (component is Transform || component.IsDestroyed)
                continue;
            var made = (Component)Activator.CreateInstance(component.GetType())!;
            // Enabled is carried by hand because TemplateMembers stops at the Behaviour base class
            // and does not list it.
            if (component is Behaviour b && made is Behaviour mb)
                mb.Enabled = b.Enabled;
            copy.AddComponent(made);
            _components[component] = made;
        }
        for (var i = 0; i < source.Transform.ChildCount; i++)
            CopyTree(world, source.Transform.GetChild(i).SceneObject, copy);
        return copy;
    }

    private void CopyState(Component from, Component to)
    {
        foreach (var member in TemplateMembers.Of(from.GetType()))
        {
            var value = member.Field.GetValue(from);
            // A read-only field is listed for collection types alone. Its list, made by the
            // constructor of the copy, is refilled in place instead of being replaced.
            if (member.Field.IsInitOnly)
            {
                FillCollection(member.Field.GetValue(to), value);
                continue;
            }
            member.Field.SetValue(to, Map(value, member.Field.FieldType));
        }
    }

    /// <summary>
    /// Does nothing when either side is null or the target is an array, whose fixed size rules out
    /// Add.
    /// </summary>
    private void FillCollection(object? target, object? source)
    {
        if (target is IList list && source is IEnumerable items && !target.GetType().IsArray)
        {
            list.Clear();
            foreach (var item in items)
                list.Add(Map(item, item?.GetType() ?? typeof(object)));
        }
    }

    /// <summary>
    /// Lists and arrays are rebuilt while their elements go through Map again: a list of three
    /// sprites becomes a new list holding the same three sprites.
    /// </summary>
    private object? Map(object? value, Type declared)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject obj:
                return _objects.TryGetValue(obj, out var o) ? o : obj;
            case Component c:
                return _components.TryGetValue(c, out var mapped) ? mapped : c;
            case UI.StoredListener listener:
                return _components.TryGetValue(listener.Target, out var target) ? listener.Retarget(target) : listener;
            case string:
                return value;
            case Array array:
            {
                var elementType = array.GetType().GetElementType()!;
                var copy = Array.CreateInstance(elementType, array.Length);
                for (var i = 0; i < array.Length; i++)
                    copy.SetValue(Map(array.GetValue(i), elementType), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var elementType = value.GetType().GetGenericArguments()[0];
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                    copy.Add(Map(item, elementType));
                return copy;
            }
        }
        var type = value.GetType();
        // Assets and collections other than arrays and List, such as a dictionary, are not plain
        // data, so the copy shares them with the source.
        if (type.IsPrimitive || type.IsEnum || !TemplateMembers.IsPlainData(type))
            return value;
        // A struct starts as a copy of the value, so read-only fields (record structs) survive.
        var plain = type.IsValueType ? value : Activator.CreateInstance(type)!;
        foreach (var member in TemplateMembers.Of(type))
        {
            if (!member.Field.IsInitOnly)
                member.Field.SetValue(plain, Map(member.Field.GetValue(value), member.Field.FieldType));
            else
                FillCollection(member.Field.GetValue(plain), member.Field.GetValue(value));
        }
        return plain;
    }
}
