/*
 * Checks calls from the engine's side to named host objects through HostBridge: results, failures,
 * released handles and typed fields. Bridge supplies a small host class with one method that
 * echoes, one that throws and one field, and the tests reach it through OpenClass.
 */
using Engine.Host;

namespace Engine.Tests.Host;

public sealed class HostBridgeTests
{
    private static HostBridge Bridge()
    {
        var bridge = new HostBridge();
        bridge.Register(new HostObject("host.Tools")
            .Define("Echo", 1, args => args[0])
            .Define("Fail", 0, _ => throw new InvalidOperationException("host broke"))
            .DefineField("count", 3));
        return bridge;
    }

    /// <summary>
    /// Each row pairs a part of the message with a call that must fail. Echo returns its argument
    /// unchanged, so asking for an int after passing "seven" makes the result type wrong, not the
    /// argument count.
    /// </summary>
    public static TheoryData<string, Action<HostBridge>> FailingCalls => new()
    {
        { "no host class 'host.Missing'", b => b.OpenClass("host.Missing") },
        { "has no method 'Nope'", b => b.OpenClass("host.Tools").Call("Nope") },
        { "takes 1 argument(s), not 2", b => b.OpenClass("host.Tools").Call("Echo", 1, 2) },
        { "gave String, not Int32", b => b.OpenClass("host.Tools").Call<int>("Echo", "seven") },
        { "failed: host broke", b => b.OpenClass("host.Tools").Call("Fail") },
        { "the host has no current activity", b => b.GetCurrentActivity() },
    };

    [Theory]
    [MemberData(nameof(FailingCalls))]
    public void Every_failing_call_is_a_host_call_error(string message, Action<HostBridge> call)
    {
        // A new bridge for each row; it has no activity registered, which the last row relies on.
        var e = Assert.Throws<HostCallException>(() => call(Bridge()));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_released_class_handle_refuses_calls()
    {
        var handle = Bridge().OpenClass("host.Tools");
        Assert.Equal("hi", handle.Call<string>("Echo", "hi"));
        handle.Dispose();
        Assert.Throws<ObjectDisposedException>(() => handle.Call<string>("Echo", "hi"));
    }

    [Fact]
    public void Fields_are_read_by_name_and_type()
    {
        // Used directly, without a bridge: fields belong to the host object itself.
        var tools = new HostObject("host.Info").DefineField("versionCode", 7);
        Assert.Equal(7, tools.Get<int>("versionCode"));
        Assert.Throws<HostCallException>(() => tools.Get<string>("versionCode"));
        Assert.Throws<HostCallException>(() => tools.Get<int>("missing"));
    }
}
