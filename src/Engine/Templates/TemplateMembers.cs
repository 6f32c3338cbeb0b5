using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Objects;

namespace Engine.Templates;

/// <summary>
/// Which fields of a type make up its template state: public fields, fields marked
/// <see cref="TemplateFieldAttribute"/>, and the backing fields of public auto-properties (or of
/// marked ones), minus anything marked <see cref="TemplateIgnoreAttribute"/> or [NonSerialized],
/// delegates, and the engine's own bookkeeping in the component base classes.
/// </summary>
internal static class TemplateMembers
{
    private static readonly ConcurrentDictionary<Type, TemplateMember[]> Cache = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, TemplateMember>> ByNameCache = new();

    public static TemplateMember[] Of(Type type) => Cache.GetOrAdd(type, Build);

    /// <summary>The members of <see cref="Of"/> by the name the text form uses.</summary>
    public static Dictionary<string, TemplateMember> ByName(Type type) =>
        ByNameCache.GetOrAdd(type, static t => Of(t).ToDictionary(m => m.Name, StringComparer.Ordinal));

    /// <summary>True for types whose values are copied field by field (plain data classes and structs).</summary>
    public static bool IsPlainData(Type type) =>
        !type.IsPrimitive && !type.IsEnum && type != typeof(string) && !typeof(Asset).IsAssignableFrom(type)
        && !typeof(Component).IsAssignableFrom(type) && type != typeof(SceneObject) && !typeof(Delegate).IsAssignableFrom(type)
        && !typeof(IEnumerable).IsAssignableFrom(type) && !type.IsAbstract && !type.IsInterface
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null)
        && (type.IsValueType || type.GetCustomAttribute<SerializableAttribute>() is not null);

    private static TemplateMember[] Build(Type type)
    {
        var members = new List<TemplateMember>();
        var seen = new HashSet<string>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(Transform) && t != typeof(RectTransform); t = t.BaseType)
        {
            var props = t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.GetCustomAttribute<NonSerializedAttribute>() is not null || field.IsInitOnly && !IsCollection(field.FieldType) || typeof(Delegate).IsAssignableFrom(field.FieldType)
                    || field.GetCustomAttribute<TemplateIgnoreAttribute>() is not null)
                    continue;
                string name;
                if (field.GetCustomAttribute<CompilerGeneratedAttribute>() is not null)
                {
                    var propName = BackingFieldProperty(field.Name);
                    var prop = props.FirstOrDefault(p => p.Name == propName);
                    if (prop is null || prop.GetCustomAttribute<TemplateIgnoreAttribute>() is not null)
                        continue;
                    var isPublicAuto = prop.GetMethod?.IsPublic == true && prop.SetMethod?.IsPublic == true;
                    if (!isPublicAuto && prop.GetCustomAttribute<TemplateFieldAttribute>() is null)
                        continue;
                    name = propName;
                }
                else if (field.IsPublic || field.GetCustomAttribute<TemplateFieldAttribute>() is not null)
                    name = field.Name;
                else
                    continue;
                if (seen.Add(name))
                    members.Add(new TemplateMember(name, field));
            }
        }
        return [.. members];
    }

    internal static bool IsCollection(Type type) => type.IsArray || type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    private static string BackingFieldProperty(string fieldName)
    {
        // Auto-property backing fields are named "<Name>k__BackingField".
        var end = fieldName.IndexOf('>');
        return fieldName.StartsWith('<') && end > 1 ? fieldName[1..end] : fieldName;
    }
}
