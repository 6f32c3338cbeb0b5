namespace Engine.Objects;

/// <summary>Raised when code reaches into a scene object or component that has been destroyed.</summary>
public sealed class MissingTargetException(string message) : InvalidOperationException(message);
