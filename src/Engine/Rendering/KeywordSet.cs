/*
 * Keeps distinct, case-sensitive keywords in a hash set and raises a counter on changes, so a
 * reader can compare a remembered Version instead of the contents.
 */
using System.Collections;

namespace Engine.Rendering;

/// <summary>A set of shader keywords (switches a shader reads), compared by exact text.</summary>
public sealed class KeywordSet : IEnumerable<string>
{
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public int Count => _keywords.Count;

    /// <summary>Grows whenever the set changes.</summary>
    public int Version { get; private set; }

    public void Enable(string keyword)
    {
        // Add returns false for a duplicate, so enabling "A" twice on a new set leaves Version at
        // 1; null and empty text are ignored.
        if (!string.IsNullOrEmpty(keyword) && _keywords.Add(keyword))
            Version++;
    }

    public void Disable(string keyword)
    {
        if (!string.IsNullOrEmpty(keyword) && _keywords.Remove(keyword))
            Version++;
    }

    public void Set(string keyword, bool enabled)
    {
        if (enabled)
            Enable(keyword);
        else
            Disable(keyword);
    }

    public bool IsEnabled(string keyword) => _keywords.Contains(keyword);

    public void Clear()
    {
        if (_keywords.Count == 0)
            return;
        _keywords.Clear();
        Version++;
    }

    internal void CopyFrom(KeywordSet other)
    {
        _keywords.Clear();
        _keywords.UnionWith(other._keywords);
        // Rises even when both sets held the same keywords, and continues this set's own count
        // rather than taking the other's.
        Version++;
    }

    /// <summary>
    /// Returns the struct enumerator, so a direct foreach avoids the boxing that the interface
    /// versions incur.
    /// </summary>
    public HashSet<string>.Enumerator GetEnumerator() => _keywords.GetEnumerator();

    IEnumerator<string> IEnumerable<string>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
