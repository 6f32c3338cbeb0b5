using System.Reflection;

namespace GRELK;

/// <summary>A plain class made once, on first access, from any thread.</summary>
public abstract class Singleton<T> where T : class
{
    protected Singleton()
    {
    }

    public static T Instance => Nested.instance;

    private static class Nested
    {
        // The type initialiser runs exactly once, which is what makes the instance thread-safe.
        internal static readonly T instance = (T)Activator.CreateInstance(typeof(T), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, null, null)!;
    }
}
