/*
 * Tests for the Miscellaneous device getters, which call into a simulated host. HostWorld
 * registers the device and helper classes with fixed answers and records which activity was handed
 * to the calls that take one. The activity is fetched once and kept for the life of a world, so
 * the order of getter calls and activity changes matters here.
 */
using Engine.Host;
using Framework.Tests.core;
using GRELK;

namespace Framework.Tests.util;

public sealed class MiscellaneousTests
{
    /// <summary>
    /// Only the getters with one argument add to the returned list, so brand, model and MAC calls
    /// leave no trace in it.
    /// </summary>
    private static (CoreTestWorld World, List<string> Calls) HostWorld(HostObject activity)
    {
        var t = new CoreTestWorld();
        var calls = new List<string>();
        t.World.Host.CurrentActivity = activity;
        t.World.Host.Register(new HostObject(HostNames.DeviceClass)
            .Define(HostNames.GetBrand, 0, _ => "Brand")
            .Define(HostNames.GetModel, 0, _ => "Model")
            .Define(HostNames.GetMac, 0, _ => "aa:bb:cc:dd:ee:ff")
            .Define(HostNames.GetSecureId, 1, args => { calls.Add(((HostObject)args[0]!).Name); return "secure"; })
            .Define(HostNames.GetDeviceId, 1, args => { calls.Add(((HostObject)args[0]!).Name); return "device"; }));
        t.World.Host.Register(new HostObject(HostNames.HelperClass)
            .Define(HostNames.GetBatteryLevel, 1, args => { calls.Add(((HostObject)args[0]!).Name); return 42; }));
        return (t, calls);
    }

    [Fact]
    public void Device_getters_pass_the_host_activity_and_keep_it()
    {
        var (t, calls) = HostWorld(new HostObject("first"));
        Assert.Equal(("Brand", "Model", "aa:bb:cc:dd:ee:ff"), (Miscellaneous.GetBrand(), Miscellaneous.GetModel(), Miscellaneous.GetMac()));
        // The getters above have already fetched "first", so this change must go unnoticed.
        t.World.Host.CurrentActivity = new HostObject("second");
        Assert.Equal((42, "secure", "device"), (Miscellaneous.GetBatteryLevel(), Miscellaneous.GetSecureID(), Miscellaneous.GetDeveiceId()));
        Assert.Equal(["first", "first", "first"], calls);
    }

    [Fact]
    public void A_new_world_fetches_its_own_activity()
    {
        _ = HostWorld(new HostObject("old"));
        // This call makes the old activity the kept one; without it the test could not show that a
        // new world drops it.
        Miscellaneous.GetBrand();
        var (_, calls) = HostWorld(new HostObject("new"));
        Miscellaneous.GetSecureID();
        Assert.Equal(["new"], calls);
    }

    [Fact]
    public void Host_failures_reach_the_caller()
    {
        var t = new CoreTestWorld();
        Assert.Throws<HostCallException>(() => Miscellaneous.GetBrand());
        // The first failure comes with no activity set; now there is one, but the device class is
        // not registered.
        t.World.Host.CurrentActivity = new HostObject("activity");
        Assert.Throws<HostCallException>(() => Miscellaneous.GetModel());
    }
}
