namespace Engine.UI;

/// <summary>The fixed argument of a stored listener, or none, or the event's own value.</summary>
public readonly record struct ListenerArgument(ListenerArgumentKind Kind, int Int = 0, float Float = 0f, string? Text = null, bool Bool = false)
{
    public static ListenerArgument None => default;

    /// <summary>Pass the event's value through (only for events that carry one).</summary>
    public static ListenerArgument EventValue => new(ListenerArgumentKind.EventValue);

    public static implicit operator ListenerArgument(int value) => new(ListenerArgumentKind.Int, Int: value);

    public static implicit operator ListenerArgument(float value) => new(ListenerArgumentKind.Float, Float: value);

    public static implicit operator ListenerArgument(string value) =>
        new(ListenerArgumentKind.String, Text: value ?? throw new ArgumentNullException(nameof(value)));

    public static implicit operator ListenerArgument(bool value) => new(ListenerArgumentKind.Bool, Bool: value);

    /// <summary>The parameter type the method must take; null for no parameter.</summary>
    internal Type? ParameterType(Type? eventValueType) => Kind switch
    {
        ListenerArgumentKind.None => null,
        ListenerArgumentKind.Int => typeof(int),
        ListenerArgumentKind.Float => typeof(float),
        ListenerArgumentKind.String => typeof(string),
        ListenerArgumentKind.Bool => typeof(bool),
        _ => eventValueType,
    };

    public override string ToString() => Kind switch
    {
        ListenerArgumentKind.None => "()",
        ListenerArgumentKind.Int => $"(int {Int})",
        ListenerArgumentKind.Float => FormattableString.Invariant($"(float {Float})"),
        ListenerArgumentKind.String => $"(string \"{Text}\")",
        ListenerArgumentKind.Bool => $"(bool {Bool})",
        _ => "(event value)",
    };
}
