namespace Engine.UI;

/// <summary>What a stored listener passes to its method.</summary>
public enum ListenerArgumentKind
{
    /// <summary>Nothing: the method takes no parameter.</summary>
    None,
    Int,
    Float,
    String,
    Bool,

    /// <summary>The event's own value (a toggle's state, a slider's value).</summary>
    EventValue,
}
