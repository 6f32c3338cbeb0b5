namespace Engine.Templates;

/// <summary>A template or scene text that cannot be read; nothing of it has been made.</summary>
public sealed class TemplateFormatException(string message, Exception? inner = null) : FormatException(message, inner);
