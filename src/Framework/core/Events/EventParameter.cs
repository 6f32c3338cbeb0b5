/*
 * Carries the arguments of one trigger in a fixed set of typed slots, so events of many shapes can
 * share one class. A Get overload draws a record from the static pool and fills only the slots its
 * arguments belong to. When a record is given back, OnRecycle calls Reset, so the next Get starts
 * from the defaults.
 */
using Engine.Objects;

namespace GRELK;

/// <summary>
/// The argument record of a trigger. Records come from a small pool; with <see cref="autoRecycle"/>
/// set the event manager gives a record back right after its dispatch, so listeners must not keep it.
/// </summary>
public class EventParameter : CacheObject
{
    private static readonly CachePool<EventParameter> _cache = new(20, null);

    public int intParameter;
    public int intParameter1;
    public int intParameter2;
    public long longParameter;
    public long longParameter1;
    public long longParameter2;
    public string stringParameter = "";
    public float floatParameter;
    public SceneObject? goParameter;
    public SceneObject? goParameter1;
    public object? msgParameter;
    public object? objParameter;
    public object? objParameter1;
    public object? objParameter2;
    /// <summary>
    /// Reset turns this back on, so a sender that wants to keep a record must clear it again after
    /// each Get.
    /// </summary>
    public bool autoRecycle = true;

    /// <summary>Idle records waiting in the pool.</summary>
    public static int PooledCount => _cache.Count;

    public static EventParameter Get() => _cache.Get()!;

    public static EventParameter Get(object? msg)
    {
        var ep = Get();
        ep.msgParameter = msg;
        return ep;
    }

    public static EventParameter Get(int intparam)
    {
        var ep = Get();
        ep.intParameter = intparam;
        return ep;
    }

    /// <summary>
    /// Fills intParameter1 and intParameter2, not the intParameter of the one-int overload: Get(3,
    /// 4) leaves intParameter at 0.
    /// </summary>
    public static EventParameter Get(int intparam1, int intparam2)
    {
        var ep = Get();
        ep.intParameter1 = intparam1;
        ep.intParameter2 = intparam2;
        return ep;
    }

    public static EventParameter Get(long longparam1, long longparam2)
    {
        var ep = Get();
        ep.longParameter1 = longparam1;
        ep.longParameter2 = longparam2;
        return ep;
    }

    /// <summary>
    /// A lone long argument also binds here, through the implicit conversion to float.
    /// </summary>
    public static EventParameter Get(float floatparam)
    {
        var ep = Get();
        ep.floatParameter = floatparam;
        return ep;
    }

    public static EventParameter Get(string param)
    {
        var ep = Get();
        ep.stringParameter = param;
        return ep;
    }

    public static void Cache(EventParameter? ep) => _cache.Cache(ep);

    public override void OnRecycle() => Reset();

    /// <summary>
    /// Has to cover each field, since one left out would carry its old value into a later trigger.
    /// Clearing the references also keeps an idle record from holding scene objects in memory.
    /// </summary>
    public void Reset()
    {
        intParameter = 0;
        intParameter1 = 0;
        intParameter2 = 0;
        longParameter = 0;
        longParameter1 = 0;
        longParameter2 = 0;
        stringParameter = "";
        floatParameter = 0;
        goParameter = null;
        goParameter1 = null;
        msgParameter = null;
        objParameter = null;
        objParameter1 = null;
        objParameter2 = null;
        autoRecycle = true;
    }
}
