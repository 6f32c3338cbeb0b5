using System.Reflection;

namespace Engine.Templates;

/// <summary>One field of a type's template state, under the name the text form uses.</summary>
internal sealed record TemplateMember(string Name, FieldInfo Field);
