using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Work;

/// <summary>
/// Compiles methods on a worker before their first call, so a screen's first frame does not wait
/// for the compiler on the frame thread. Methods already compiled (or precompiled in the build)
/// cost little; open generic methods, abstract ones and those without a body are left alone.
/// </summary>
public static class CodeWarmup
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Compiles the methods declared by <paramref name="types"/> on <paramref name="work"/>; the task gives how many.</summary>
    public static Task<int> Prepare(IWorkRunner work, IReadOnlyList<Type> types) => work.Run(() => PrepareNow(types));

    /// <summary>The types of <paramref name="assembly"/> in <paramref name="ns"/> (any namespace when null), nested ones included, for <see cref="Prepare"/>.</summary>
    public static IReadOnlyList<Type> TypesOf(Assembly assembly, string? ns = null)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.OfType<Type>().ToArray();
        }
        return ns is null ? types : types.Where(t => t.Namespace == ns).ToArray();
    }

    private static int PrepareNow(IReadOnlyList<Type> types)
    {
        var count = 0;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters || type.IsInterface)
                continue;
            foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null)
                    continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    count++;
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException or TypeLoadException or MissingMethodException)
                {
                    // Left to be compiled at its first call, as without the warm-up.
                }
            }
        }
        return count;
    }
}
