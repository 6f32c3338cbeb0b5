namespace GRELK;

/// <summary>A pool of copies of one template that hands them out and takes them back.</summary>
public interface IPrefabPool<T>
{
    int UnrecycledPrefabCount { get; }

    int AvailablePrefabCount { get; }

    int AvailablePrefabCountMaximum { get; }

    T? ObtainPrefabInstance();

    void RecyclePrefabInstance(T prefab);
}
