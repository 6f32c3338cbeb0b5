namespace Engine.Host;

/// <summary>A handle on a host class's static side, released after use; a released handle refuses calls.</summary>
public sealed class HostClassHandle : IDisposable
{
    private HostObject? _statics;

    internal HostClassHandle(HostObject statics) => _statics = statics;

    public void Call(string method, params object?[] args) => Statics.Call(method, args);

    public T Call<T>(string method, params object?[] args) => Statics.Call<T>(method, args);

    public void Dispose() => _statics = null;

    private HostObject Statics => _statics ?? throw new ObjectDisposedException(nameof(HostClassHandle));
}
