using Engine.Objects;

namespace GRELK;

/// <summary>
/// The framework's publish–subscribe hub. A trigger on the main thread dispatches at once to a
/// snapshot of the listeners of its id, in registration order; a trigger posted from another thread
/// waits in a locked queue and is dispatched by the next frame's update.
/// </summary>
public sealed partial class EventMgr : Behaviour
{
    private readonly Dictionary<int, List<EventNode>> eventMap = [];
    private readonly Queue<EventData> eventQueue = new();
    private readonly Lock _queueLock = new();
    private readonly List<EventData> dataList = [];
    private readonly CachePool<Triggerlist> m_CacheTriggerlist = new(20, null);

    /// <summary>Idle listener snapshots waiting for reuse.</summary>
    public int CachedSnapshotCount => m_CacheTriggerlist.Count;

    public void AddListener(GameEvent ge, EventFunction ef, bool removeOnLoadScene = false) =>
        AddListener((int)ge, new EventNode(ef, null, removeOnLoadScene));

    public void AddListener(int ge, EventFunctionLua ef, bool removeOnLoadScene = false) =>
        AddListener(ge, new EventNode(null, ef, removeOnLoadScene));

    public void RemoveListener(GameEvent ge, EventFunction ef) => RemoveListener((int)ge, new EventNode(ef, null, false));

    public void RemoveListener(int ge, EventFunctionLua ef) => RemoveListener(ge, new EventNode(null, ef, false));

    /// <summary>Removes the first node equal to <paramref name="node"/>; nothing when there is none.</summary>
    public void RemoveListener(int ge, EventNode node)
    {
        if (!eventMap.TryGetValue(ge, out var list))
            return;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].IsEqual(node))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Number of listeners registered for the id (0 when it has no list).</summary>
    public int ListenerCount(int ge) => eventMap.TryGetValue(ge, out var list) ? list.Count : 0;

    public void TriggerEvent(GameEvent ge, EventParameter? parameter = null) => TriggerEvent((int)ge, parameter);

    public void TriggerEvent(int ge, EventParameter? parameter)
    {
        if (!eventMap.TryGetValue(ge, out var list))
        {
            if (parameter is { autoRecycle: true })
                EventParameter.Cache(parameter);
            return;
        }
        var snapshot = m_CacheTriggerlist.Get()!;
        snapshot.Nodes.AddRange(list);
        var nodes = snapshot.Nodes;
        for (var i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            if (!node.HasCallback)
                continue;
            try
            {
                node.Trigger(ge, parameter);
            }
            catch (MissingTargetException)
            {
                // The listener's object is gone: it is dropped quietly, the others still hear the event.
                RemoveExact(list, node);
            }
        }
        m_CacheTriggerlist.Cache(snapshot);
        if (parameter is { autoRecycle: true })
            EventParameter.Cache(parameter);
        if (ge == (int)GameEvent.GE_BEFORE_LOADSCENE)
            OnLoadSceneRecycle();
    }

    /// <summary>Posts a trigger from any thread; the next frame's update dispatches it on the main thread.</summary>
    public void TriggerEventThread(int ge, EventParameter? parameter)
    {
        lock (_queueLock)
            eventQueue.Enqueue(new EventData(ge, parameter));
    }

    public void TriggerEventThread(GameEvent ge, EventParameter? parameter) => TriggerEventThread((int)ge, parameter);

    /// <summary>Drops every listener registered with removeOnLoadScene, for all ids.</summary>
    public void OnLoadSceneRecycle()
    {
        foreach (var list in eventMap.Values)
            list.RemoveAll(static n => n.removeOnLoadScene);
    }

    protected override void OnFrame()
    {
        lock (_queueLock)
        {
            while (eventQueue.TryDequeue(out var item))
                dataList.Add(item);
        }
        if (dataList.Count == 0)
            return;
        try
        {
            for (var i = 0; i < dataList.Count; i++)
            {
                try
                {
                    TriggerEvent(dataList[i].gameevent, dataList[i].parameter);
                }
                catch (Exception e)
                {
                    // One failing listener must not drop, or repeat, the rest of the batch.
                    World.Console.Exception(e, $"[EventMgr] listener of event {dataList[i].gameevent} failed");
                }
            }
        }
        finally
        {
            dataList.Clear();
        }
    }

    private void AddListener(int ge, EventNode node)
    {
        if (!eventMap.TryGetValue(ge, out var list))
        {
            list = [];
            eventMap[ge] = list;
        }
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].IsEqual(node))
                return;
        }
        list.Add(node);
    }

    private static void RemoveExact(List<EventNode> list, EventNode node)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].IsEqual(node) && list[i].removeOnLoadScene == node.removeOnLoadScene)
            {
                list.RemoveAt(i);
                return;
            }
        }
    }
}
