using System.Collections;
using Engine.Assets;
using Engine.Objects;
using Engine.Rendering;

namespace Engine.Templates;

/// <summary>
/// What the text form of some object trees refers to: the assets (with the assets those refer to:
/// a sprite's texture, a material's textures, a template's own references) and the objects outside
/// the trees, which the text form cannot carry.
/// </summary>
public sealed class TemplateReferences
{
    private readonly HashSet<object> _seen = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<object> _inside = new(ReferenceEqualityComparer.Instance);

    private TemplateReferences()
    {
    }

    /// <summary>Every asset reached, each once, in the order first met.</summary>
    public List<Asset> Assets { get; } = [];

    /// <summary>Objects and components referred to from the trees but not part of them, each once.</summary>
    public List<object> Outside { get; } = [];

    /// <summary>The references of the trees under <paramref name="roots"/> (inactive objects included).</summary>
    public static TemplateReferences Of(IEnumerable<SceneObject> roots)
    {
        var refs = new TemplateReferences();
        var list = roots.ToList();
        foreach (var root in list)
            refs.MarkInside(root);
        foreach (var root in list)
            refs.WalkTree(root);
        return refs;
    }

    /// <summary>The assets that <paramref name="asset"/> itself refers to (not recursively): a sprite's texture, a material's textures, a template's references.</summary>
    public static IEnumerable<Asset> Direct(Asset asset) => asset switch
    {
        Sprite s => [s.Texture],
        Material m => new Asset?[] { m.MainTexture }.Concat(m.Textures.Values).OfType<Asset>(),
        ObjectTemplate t => Of([t.Root]).Assets,
        _ => [],
    };

    private void MarkInside(SceneObject root)
    {
        foreach (var obj in root.Walk(includeInactive: true))
        {
            _inside.Add(obj);
            foreach (var c in obj.Components)
                _inside.Add(c);
        }
    }

    private void WalkTree(SceneObject root)
    {
        foreach (var obj in root.Walk(includeInactive: true))
        {
            foreach (var c in obj.Components)
            {
                if (c is Transform || c.IsDestroyed)
                    continue;
                foreach (var m in TemplateMembers.Of(c.GetType()))
                    Visit(m.Field.GetValue(c));
            }
        }
    }

    private void Visit(object? value)
    {
        if (value is null or string)
            return;
        switch (value)
        {
            case Asset asset:
                if (!_seen.Add(asset))
                    return;
                if (asset is ObjectTemplate t)
                {
                    Assets.Add(asset);
                    MarkInside(t.Root);
                    WalkTree(t.Root);
                    return;
                }
                foreach (var inner in Direct(asset))
                    Visit(inner);
                Assets.Add(asset);
                return;
            case SceneObject or Component:
                if (!_inside.Contains(value) && _seen.Add(value))
                    Outside.Add(value);
                return;
            case IEnumerable items when TemplateMembers.IsCollection(value.GetType()):
                foreach (var item in items)
                    Visit(item);
                return;
        }
        if (!TemplateMembers.IsPlainData(value.GetType()))
            return;
        foreach (var m in TemplateMembers.Of(value.GetType()))
            Visit(m.Field.GetValue(value));
    }
}
