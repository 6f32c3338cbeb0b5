/*
 * Fills in the steps that the base pool leaves to its element type: copying a template, and what
 * happens to a copy on allocation, hand-out, return and destruction. Counts, growth and limits go
 * straight to the base constructor, and this class keeps no state of its own. The active flag
 * alone marks a copy as idle or in use here.
 */
using System.Numerics;
using Engine.Objects;

namespace GRELK;

/// <summary>A prefab pool of scene objects: idle copies are inactive, handed-out ones active.</summary>
public class SceneObjectPool : AbstractPrefabPool<SceneObject>
{
    public SceneObjectPool(SceneObject? objectToCopy, SceneObject? parent)
        : base(objectToCopy, parent)
    {
    }

    public SceneObjectPool(SceneObject? objectToCopy, SceneObject? parent, int initialSize)
        : base(objectToCopy, parent, initialSize)
    {
    }

    public SceneObjectPool(SceneObject? objectToCopy, SceneObject? parent, int initialSize, int growth)
        : base(objectToCopy, parent, initialSize, growth)
    {
    }

    public SceneObjectPool(SceneObject? objectToCopy, SceneObject? parent, int initialSize, int growth, int availableItemsMaximum)
        : base(objectToCopy, parent, initialSize, growth, availableItemsMaximum)
    {
    }

    protected override void OnHandleAllocatePrefab(SceneObject prefab)
    {
        if (IsPresent(prefab))
            prefab.SetActive(false);
    }

    protected override void OnHandleObtainPrefab(SceneObject prefab)
    {
        // Only the active flag changes in this step; a pose left from the copy's last use is not
        // reset here.
        if (IsPresent(prefab))
            prefab.SetActive(true);
    }

    protected override void OnHandleRecyclePrefab(SceneObject prefab)
    {
        if (IsPresent(prefab))
            prefab.SetActive(false);
    }

    protected override void OnHandleDestroyPrefab(SceneObject prefab)
    {
        if (!IsPresent(prefab))
            return;
        prefab.SetActive(false);
        // Name and World are read before the copy is given up for destruction.
        prefab.World.Console.Log("-------------------DestroyPrefab:: " + prefab.Name);
        prefab.World.Destroy(prefab);
    }

    protected override SceneObject? CopyTemplate(SceneObject template)
    {
        var copy = template.World.Instantiate(template);
        // Resets the world pose, not the local one, and leaves the scale as Instantiate made it.
        copy.Transform.Position = Vector3.Zero;
        copy.Transform.Rotation = Quaternion.Identity;
        return copy;
    }
}
