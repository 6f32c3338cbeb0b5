using Engine;
using Engine.Objects;

namespace GRELK;

/// <summary>
/// A component type with at most one live instance, reached through <see cref="Instance"/>. A second
/// copy removes its own object on creation and leaves the first in place.
/// </summary>
public abstract class SingletonComponent<T> : Behaviour where T : SingletonComponent<T>, new()
{
    private static T? instance;

    static SingletonComponent() => CoreWorld.Changed += static () => instance = null;

    /// <summary>The live instance: a registered one, else any in the loaded scenes, else a new object carrying one.</summary>
    public static T Instance
    {
        get
        {
            if (IsInit)
                return instance!;
            var world = CoreWorld.Required;
            var found = world.FindAny<T>(includeInactive: true);
            if (found is not null)
            {
                instance = found;
                return found;
            }
            var holder = new SceneObject(world, typeof(T).FullName ?? typeof(T).Name);
            var created = holder.AddComponent<T>();
            // A component on an object that runs no hooks yet still has to be the instance.
            instance ??= created;
            return instance;
        }
    }

    /// <summary>True when a live instance is registered; never creates one.</summary>
    public static bool IsInit => instance is { IsAlive: true };

    protected override void OnCreate()
    {
        CoreWorld.Adopt(World);
        if (IsInit && !ReferenceEquals(instance, this))
        {
            World.Destroy(SceneObject);
            return;
        }
        instance = (T)this;
        Init();
    }

    /// <summary>The derived type's set-up, run once for the registered instance.</summary>
    protected abstract void Init();

    protected override void OnApplicationQuit() => instance = null;

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this))
            return;
        LogMgr.Log("[SingletonComponent] destory singleton. type=" + typeof(T).FullName);
        instance = null;
    }
}
