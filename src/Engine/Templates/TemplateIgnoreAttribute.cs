namespace Engine.Templates;

/// <summary>Keeps a public field or auto-property out of copies and the text form (run-time state).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TemplateIgnoreAttribute : Attribute;
