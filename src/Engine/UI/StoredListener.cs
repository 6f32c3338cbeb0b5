using System.Reflection;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// A widget listener kept as data so templates can carry it: a public method of a component, with
/// no argument, a fixed one, or the event's own value. The method is checked when the listener is
/// made (in code or when a template is read), never first at the click. Copies of a template get
/// listeners pointing at the copy's components.
/// </summary>
public sealed class StoredListener
{
    private readonly MethodInfo _method;
    private readonly Type? _eventValueType;
    private Delegate? _call;

    private StoredListener(Component target, MethodInfo method, ListenerArgument argument, Type? eventValueType)
    {
        Target = target;
        _method = method;
        Argument = argument;
        _eventValueType = eventValueType;
    }

    public Component Target { get; }

    public string MethodName => _method.Name;

    public ListenerArgument Argument { get; }

    /// <summary>
    /// A listener calling <paramref name="method"/> on <paramref name="target"/>.
    /// <paramref name="eventValueType"/> is the value the event carries (null for a plain click).
    /// </summary>
    /// <exception cref="ArgumentException">The method is not one a listener may call with this argument.</exception>
    public static StoredListener Create(Component target, string method, ListenerArgument argument, Type? eventValueType)
    {
        ArgumentNullException.ThrowIfNull(target);
        var found = FindMethod(target.GetType(), method, argument, eventValueType, out var error)
                    ?? throw new ArgumentException(error, nameof(method));
        return new StoredListener(target, found, argument, eventValueType);
    }

    /// <summary>
    /// The method a listener may call: public, of the instance, declared by the component's own
    /// type (not the engine's component bases), no accessor, no generic, returning nothing, and
    /// taking exactly the argument's parameter. Null with the reason otherwise.
    /// </summary>
    internal static MethodInfo? FindMethod(Type componentType, string name, ListenerArgument argument, Type? eventValueType, out string error)
    {
        error = "";
        if (argument.Kind == ListenerArgumentKind.EventValue && eventValueType is null)
        {
            error = $"'{name}': this event carries no value to pass on.";
            return null;
        }
        if (argument.Kind == ListenerArgumentKind.String && argument.Text is null)
        {
            error = $"'{name}': a string argument must not be null.";
            return null;
        }
        var parameter = argument.ParameterType(eventValueType);
        Type[] parameters = parameter is null ? [] : [parameter];
        var signature = $"{componentType.Name}.{name}({parameter?.Name})";
        const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
        var named = componentType.GetMethods(Public).Where(m => m.Name == name).ToList();
        if (named.Count == 0)
        {
            error = $"{componentType.Name} has no public method '{name}'.";
            return null;
        }
        var method = named.FirstOrDefault(m => !m.IsGenericMethodDefinition && m.GetParameters().Select(p => p.ParameterType).SequenceEqual(parameters));
        if (method is null)
        {
            var have = string.Join(", ", named.Select(m => $"({string.Join(", ", m.GetParameters().Select(p => p.ParameterType.Name))})"));
            error = $"{signature} does not exist; '{name}' takes {have}.";
            return null;
        }
        if (method.IsStatic)
            error = $"{signature} is static; a listener calls a method of the component.";
        else if (method.IsSpecialName)
            error = $"{signature} is an accessor; a listener calls a plain method.";
        else if (method.DeclaringType is not { } declaring || declaring == typeof(object) || declaring == typeof(Component) || declaring == typeof(Behaviour))
            error = $"{signature} belongs to the engine's component base; a listener calls a method of the component's own type.";
        else if (method.ReturnType != typeof(void))
            error = $"{signature} returns {method.ReturnType.Name}; a listener's method returns nothing.";
        else if (method.GetParameters().Any(p => p.ParameterType.IsByRef))
            error = $"{signature} takes a reference parameter.";
        return error.Length == 0 ? method : null;
    }

    /// <summary>The same call on another component of the same type (the copy of <see cref="Target"/>).</summary>
    internal StoredListener Retarget(Component copy)
    {
        if (copy.GetType() != Target.GetType())
            throw new ArgumentException($"A listener of {Target.GetType().Name} cannot be moved to a {copy.GetType().Name}.", nameof(copy));
        return new StoredListener(copy, _method, Argument, _eventValueType);
    }

    internal void Invoke()
    {
        Target.EnsureAlive();
        switch (Argument.Kind)
        {
            case ListenerArgumentKind.None:
                ((Action)Bind(typeof(Action)))();
                break;
            case ListenerArgumentKind.Int:
                ((Action<int>)Bind(typeof(Action<int>)))(Argument.Int);
                break;
            case ListenerArgumentKind.Float:
                ((Action<float>)Bind(typeof(Action<float>)))(Argument.Float);
                break;
            case ListenerArgumentKind.String:
                ((Action<string>)Bind(typeof(Action<string>)))(Argument.Text!);
                break;
            case ListenerArgumentKind.Bool:
                ((Action<bool>)Bind(typeof(Action<bool>)))(Argument.Bool);
                break;
            default:
                throw new InvalidOperationException($"{this} needs the event's value.");
        }
    }

    internal void Invoke<T>(T value)
    {
        if (Argument.Kind != ListenerArgumentKind.EventValue)
        {
            Invoke();
            return;
        }
        Target.EnsureAlive();
        ((Action<T>)Bind(typeof(Action<T>)))(value);
    }

    // Bound on first use, so a click costs one delegate call and no reflection.
    private Delegate Bind(Type delegateType) => _call ??= _method.CreateDelegate(delegateType, Target);

    public override string ToString() => $"{Target.GetType().Name}.{MethodName}{Argument}";
}
