/*
 * Defines what EventMgr stores and dispatches: a node for each registered listener, a queued
 * trigger waiting for OnFrame, and the pooled list into which TriggerEvent copies nodes, so
 * listeners can register or unregister during a dispatch.
 */
namespace GRELK;

public sealed partial class EventMgr
{
    /// <summary>One registered listener; the flag takes no part in equality.</summary>
    public struct EventNode(EventFunction? function, EventFunctionLua? functionLua, bool removeOnLoadScene)
    {
        public EventFunction? function = function;
        public EventFunctionLua? functionLua = functionLua;
        public bool removeOnLoadScene = removeOnLoadScene;

        public readonly bool HasCallback => function is not null || functionLua is not null;

        /// <summary>
        /// Delegate equality matches the same method on the same target, so RemoveListener can find
        /// a registration using a freshly built node.
        /// </summary>
        public readonly bool IsEqual(EventNode other)
        {
            if (function is not null)
                return function.Equals(other.function);
            if (functionLua is not null)
                return functionLua.Equals(other.functionLua);
            return other.function is null && other.functionLua is null;
        }

        public readonly void Trigger(int ge, EventParameter? parameter)
        {
            if (function is not null)
                function((GameEvent)ge, parameter);
            else
                functionLua?.Invoke(ge, parameter);
        }

        public void Clear()
        {
            function = null;
            functionLua = null;
        }
    }

    /// <summary>One trigger posted from another thread.</summary>
    public readonly record struct EventData(int gameevent, EventParameter? parameter);

    /// <summary>The listener snapshot of one dispatch, reused through a pool.</summary>
    public sealed class Triggerlist : CacheObject
    {
        public List<EventNode> Nodes { get; } = [];

        /// <summary>
        /// Empties the list on its return to the pool; otherwise the next dispatch would append to
        /// old nodes and call them again.
        /// </summary>
        public override void OnRecycle() => Nodes.Clear();
    }
}
