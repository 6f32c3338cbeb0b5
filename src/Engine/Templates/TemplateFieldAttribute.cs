namespace Engine.Templates;

/// <summary>
/// Marks a non-public field (or a property's backing field) as part of a component's template
/// state, so copies and the text form carry it. Public fields and public auto-properties are
/// carried without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TemplateFieldAttribute : Attribute;
