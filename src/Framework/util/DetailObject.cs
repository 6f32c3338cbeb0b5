/*
 * Snapshots the object's children once in OnCreate into two parallel arrays, transforms and on/off
 * marks, which OnFrame then walks on a timer, toggling each child by its own distance. Children
 * added later are not managed, and nothing changes until camTransform is set from outside.
 */
using System.Numerics;
using Engine.Objects;

namespace GRELK;

/// <summary>
/// Switches its children off beyond <see cref="cullDistance"/> from the viewer and on again within
/// it, checking every 0.3 s. Its own marks, not the children's states, decide what changes.
/// </summary>
public sealed class DetailObject : Behaviour
{
    public Transform? camTransform;
    public Transform[] childrenTransform = [];
    public bool[] childrenActive = [];
    public float updateTimer;
    public float cullDistance = 40f;

    protected override void OnCreate()
    {
        var count = Transform.ChildCount;
        childrenTransform = new Transform[count];
        childrenActive = new bool[count];
        for (var i = 0; i < count; i++)
        {
            childrenTransform[i] = Transform.GetChild(i);
            // Starting as on means a near child gets no call until it has first gone out of range.
            childrenActive[i] = true;
        }
    }

    protected override void OnFrame()
    {
        updateTimer += World.Time.DeltaTime;
        if (updateTimer < 0.3f)
            return;
        updateTimer = 0;
        if (camTransform is null || !camTransform.IsAlive)
            return;
        var viewer = camTransform.Position;
        // Both sides stay squared to avoid a root: 40 gives 1600, so a child 41 away (1681) goes
        // off.
        var limit = cullDistance * cullDistance;
        for (var i = 0; i < childrenTransform.Length; i++)
        {
            var child = childrenTransform[i];
            if (child is null || !child.IsAlive)
                continue;
            var near = Vector3.DistanceSquared(child.Position, viewer) <= limit;
            if (near && !childrenActive[i])
            {
                child.SceneObject.SetActive(true);
                childrenActive[i] = true;
            }
            else if (!near && childrenActive[i])
            {
                child.SceneObject.SetActive(false);
                childrenActive[i] = false;
            }
        }
    }
}
