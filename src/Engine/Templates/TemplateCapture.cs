using Engine.Objects;

namespace Engine.Templates;

/// <summary>Ways of making templates from objects built in code.</summary>
public static class TemplateCapture
{
    /// <summary>
    /// Makes a template from a tree built in code: a detached tree becomes the template itself;
    /// a tree in a scene is copied (its name kept, no "(Clone)").
    /// </summary>
    public static ObjectTemplate From(SceneObject root)
    {
        if (root.Scene is null && root.Transform.Parent is null)
            return new ObjectTemplate(root);
        var copy = ObjectCloner.CloneDetached(root.World, root);
        return new ObjectTemplate(copy);
    }

    /// <summary>Reads a template from its text form.</summary>
    public static ObjectTemplate FromText(World world, string json, Assets.IAssetResolver? assets = null, string? key = null) =>
        new(TemplateText.ReadTemplate(world, json, assets)) { Key = key };
}
