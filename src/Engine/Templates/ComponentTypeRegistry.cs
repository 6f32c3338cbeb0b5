using System.Reflection;

namespace Engine.Templates;

/// <summary>
/// The assemblies that may supply component types to templates and scenes read from text: the
/// engine itself, the game's own assemblies, and code modules once they are verified and loaded.
/// A type name from anywhere else is refused, so a text file cannot make the engine build
/// arbitrary objects.
/// </summary>
public sealed class ComponentTypeRegistry
{
    private readonly Lock _gate = new();
    private readonly List<Assembly> _assemblies = [typeof(ComponentTypeRegistry).Assembly];

    public IReadOnlyList<Assembly> Assemblies
    {
        get
        {
            lock (_gate)
                return [.. _assemblies];
        }
    }

    public void AddAssembly(Assembly assembly)
    {
        lock (_gate)
        {
            if (!_assemblies.Contains(assembly))
                _assemblies.Add(assembly);
        }
    }

    public void RemoveAssembly(Assembly assembly)
    {
        lock (_gate)
            _assemblies.Remove(assembly);
    }

    /// <summary>The component type with this full name from an allowed assembly, or null.</summary>
    public Type? Resolve(string fullName)
    {
        foreach (var assembly in Assemblies)
        {
            var type = assembly.GetType(fullName, throwOnError: false);
            if (type is not null && typeof(Objects.Component).IsAssignableFrom(type) && !type.IsAbstract)
                return type;
        }
        return null;
    }
}
