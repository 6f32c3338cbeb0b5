namespace Engine.Host;

/// <summary>
/// An object of the host, or a host class's static side: methods and fields reached by name, as the
/// game reaches its host application. Every failure is a <see cref="HostCallException"/>.
/// </summary>
public sealed class HostObject
{
    private readonly Dictionary<string, (int Arity, Func<object?[], object?> Body)> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _fields = new(StringComparer.Ordinal);

    public HostObject(string name) => Name = name;

    /// <summary>The host class name (e.g. a Java class name) this object belongs to.</summary>
    public string Name { get; }

    /// <summary>Offers a method taking exactly <paramref name="arity"/> arguments.</summary>
    public HostObject Define(string method, int arity, Func<object?[], object?> body)
    {
        _methods[method] = (arity, body);
        return this;
    }

    public HostObject DefineField(string field, object? value)
    {
        _fields[field] = value;
        return this;
    }

    public bool HasMethod(string method) => _methods.ContainsKey(method);

    public void Call(string method, params object?[] args) => Invoke(method, args);

    public T Call<T>(string method, params object?[] args) => Convert<T>(Invoke(method, args), $"method '{method}'");

    public T Get<T>(string field)
    {
        if (!_fields.TryGetValue(field, out var value))
            throw new HostCallException($"host class '{Name}' has no field '{field}'");
        return Convert<T>(value, $"field '{field}'");
    }

    private object? Invoke(string method, object?[] args)
    {
        if (!_methods.TryGetValue(method, out var entry))
            throw new HostCallException($"host class '{Name}' has no method '{method}'");
        if (args.Length != entry.Arity)
            throw new HostCallException($"host method '{Name}.{method}' takes {entry.Arity} argument(s), not {args.Length}");
        try
        {
            return entry.Body(args);
        }
        catch (HostCallException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new HostCallException($"host method '{Name}.{method}' failed: {e.Message}", e);
        }
    }

    private T Convert<T>(object? value, string what)
    {
        if (value is T typed)
            return typed;
        if (value is null && default(T) is null)
            return default!;
        throw new HostCallException($"host {what} of '{Name}' gave {value?.GetType().Name ?? "null"}, not {typeof(T).Name}");
    }
}
