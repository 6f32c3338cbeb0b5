namespace Engine.UI;

/// <summary>What the text form needs of an event to write and read its stored listeners.</summary>
internal interface IStoredListenerEvent
{
    /// <summary>The value the event carries; null for a plain click.</summary>
    Type? ValueType { get; }

    IReadOnlyList<StoredListener> StoredListeners { get; }

    void AddStoredListener(StoredListener listener);
}
